using SirenRider.Engine;
using SirenRider.Engine.UI;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// A loading panel's label: counts "Loading ad in 3", "2", "1" in scaled seconds, then shows
/// "Loading " with none to three dots, one step a second.
/// </summary>
public sealed class IntersentialLoadingScrean : Behaviour
{
    private static readonly string[] dots = ["Loading ", "Loading .", "Loading ..", "Loading ..."];
    private static readonly string[] countdown = ["", "Loading ad in 1", "Loading ad in 2", "Loading ad in 3"];

    public Label? m_loadingMessage;
    public float m_time = 3f;

    protected override void OnEnable() => m_time = 3f;

    protected override void Update()
    {
        m_time -= Time.DeltaTime;
        var n = (int)MathF.Ceiling(m_time);
        var text = n > 0
            ? n < countdown.Length ? countdown[n] : "Loading ad in " + n
            : dots[Math.Abs(n % 4)];
        if (m_loadingMessage is not null && !ReferenceEquals(m_loadingMessage.Text, text))
        {
            m_loadingMessage.Text = text;
        }
    }
}
