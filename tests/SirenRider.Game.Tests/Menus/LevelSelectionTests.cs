/*
 * Checks the level menu: how its twenty buttons map to levels, which of them show a padlock, how
 * the two pages slide, and what a choice starts. Build makes the buttons and runs one frame, so
 * the menu has already named and labelled them when a test begins. Tests that leave the menu also
 * set up plain scenes and navigation first, then run two frames so that the load has happened
 * before they read the current scene.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Tests.Menus;

public class LevelSelectionTests
{
    private sealed record Screen(LvlMenu Menu, RectTransform Container, GameObject Left, GameObject Right, GameObject Loading)
    {
        /// <summary>
        /// Takes the position in the container, counted from 0, which is not the level number less
        /// one on all buttons.
        /// </summary>
        public Transform Child(int i) => Container.Transform.GetChild(i);

        public bool Locked(int child) => Child(child).Find("lock")!.GameObject.ActiveSelf;
    }

    private static Screen Build(HeadlessHost host, int allowLvls = 1)
    {
        // Written before the menu exists, because the padlocks are set from it during the first
        // frame.
        GameData.Get().allowLvls = allowLvls;
        var container = new GameObject("Items").AddComponent<RectTransform>();
        for (var i = 0; i < 20; i++)
        {
            var button = new GameObject("Button");
            button.Transform.SetParent(container.Transform);
            // The tests look up these children by the exact names lock and Text.
            new GameObject("lock").Transform.SetParent(button.Transform);
            var text = new GameObject("Text");
            text.AddComponent<Label>();
            text.Transform.SetParent(button.Transform);
        }
        var left = new GameObject("Left");
        var right = new GameObject("Right");
        var loading = MenuFixture.Panel("Loading");
        var menu = new GameObject("Levels").AddComponent<LvlMenu>();
        menu.itemsContainer = container;
        menu.buttonLeft = left;
        menu.buttonRight = right;
        menu.loadingScreen = loading;
        host.Frame();
        return new Screen(menu, container, left, right, loading);
    }

    /// <summary>
    /// The children run in blocks of five: 0-4 are levels 1-5, 5-9 are 11-15, 10-14 are 6-10 and
    /// 15-19 are 16-20. The cases take both ends of each block, where a slip in the mapping would
    /// show.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    [InlineData(5, 11)]
    [InlineData(9, 15)]
    [InlineData(10, 6)]
    [InlineData(14, 10)]
    [InlineData(15, 16)]
    [InlineData(19, 20)]
    public void Each_child_is_named_and_labelled_with_its_level(int child, int level)
    {
        var host = Fresh.Host();
        var s = Build(host);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Child(child).GameObject.Name);
        Assert.Equal(s.Child(child).GameObject.Name, s.Child(child).Find("Text")!.GameObject.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(5, 11)]
    [InlineData(10, 6)]
    public void A_level_button_plays_the_level_it_names(int child, int level)
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        MenuFixture.Navigation();
        var s = Build(host, allowLvls: 20);

        s.Menu.ChooseLvl(s.Child(child).GameObject);
        Assert.True(s.Loading.ActiveSelf);
        host.AdvanceFrames(2);

        Assert.Equal(level, GameData.Get().currentLvl);
        // The stored text is checked too, and the comma after the number keeps 11 from matching a
        // longer one such as 110.
        Assert.Contains($"\"currentLvl\":{level},", Engine.Services.Preferences.GetString("save_0000119"), StringComparison.Ordinal);
        Assert.Equal("game", GoTo.currentScene);
    }

    [Fact]
    public void With_one_level_unlocked_only_level_1_has_its_padlock_off()
    {
        var host = Fresh.Host();
        var s = Build(host, allowLvls: 1);
        Assert.False(s.Locked(0));
        Assert.All(Enumerable.Range(1, 19), c => Assert.True(s.Locked(c)));
    }

    [Fact]
    public void Twelve_levels_unlocked_span_both_pages()
    {
        var host = Fresh.Host();
        var s = Build(host, allowLvls: 12);
        for (var c = 0; c < 20; c++)
        {
            Assert.Equal(LvlMenu.LevelOfChild(c) > 12, s.Locked(c));
        }
        // Child 6 is level 12 and child 7 is level 13. These two checks fix the boundary without
        // LevelOfChild, on which the loop above depends.
        Assert.False(s.Locked(6));
        Assert.True(s.Locked(7));
    }

    [Fact]
    public void Arrows_slide_one_page_in_a_quarter_second_and_ignore_pages_outside()
    {
        var host = Fresh.Host();
        var s = Build(host);
        Assert.False(s.Left.ActiveSelf);
        Assert.True(s.Right.ActiveSelf);

        // Already on the first page, so a step to the left must change neither the state nor the
        // position.
        s.Menu.OnButtonClick(-1);
        host.AdvanceFrames(2);
        Assert.Equal(0, s.Menu.currentState);
        Assert.Equal(Vector2.Zero, s.Container.AnchoredPosition);

        s.Menu.OnButtonClick(1);
        host.AdvanceSeconds(0.1f, 0.01f);
        // After 0.1 of 0.25 seconds an even slide is 40 percent across, at about -714, which lies
        // between -892.5 and -446.25.
        Assert.InRange(s.Container.AnchoredPosition.X, -1785f * 0.5f, -1785f * 0.25f);
        // The arrows change only when the slide has ended, so the right one is still shown here.
        Assert.True(s.Right.ActiveSelf);
        // This click comes in mid-slide and asks for a page past the last, so the state must stay
        // at 1.
        s.Menu.OnButtonClick(1);
        Assert.Equal(1, s.Menu.currentState);

        // Together with the first 0.1 this makes 0.3 seconds, past the end of the slide, so the
        // position must be exact and not overshoot.
        host.AdvanceSeconds(0.2f, 0.01f);
        Assert.Equal(new Vector2(-1785f, 0f), s.Container.AnchoredPosition);
        Assert.True(s.Left.ActiveSelf);
        Assert.False(s.Right.ActiveSelf);
    }

    [Fact]
    public void The_slide_waits_while_time_is_frozen()
    {
        var host = Fresh.Host();
        var s = Build(host);
        s.Menu.OnButtonClick(1);
        // The slide runs on scaled time: a second at scale 0 moves nothing, and 0.3 seconds at
        // scale 1 then completes it.
        Time.TimeScale = 0f;
        host.AdvanceSeconds(1f);
        Assert.Equal(Vector2.Zero, s.Container.AnchoredPosition);
        Time.TimeScale = 1f;
        host.AdvanceSeconds(0.3f);
        Assert.Equal(new Vector2(-1785f, 0f), s.Container.AnchoredPosition);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Only_the_first_start_of_the_run_brings_an_interstitial(int earlierLaunches, bool asks)
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        MenuFixture.Navigation();
        var ads = MenuFixture.Ads(ready: true);
        ads.LaunchCOunt = earlierLaunches;
        var s = Build(host);
        using var rec = Log.Record();

        s.Menu.ChooseLvl(s.Child(0).GameObject);
        host.AdvanceFrames(2);

        // The count goes up whether or not an interstitial is asked for, so a later start no
        // longer finds it at 0.
        Assert.Equal(earlierLaunches + 1, ads.LaunchCOunt);
        Assert.Equal(asks, MenuFixture.AskedForInterstitial(rec));
    }

    /// <summary>
    /// The four names fail in different ways: one is not a number, 0 is just below the first level,
    /// 21 just above the last, and -3 is a number but negative.
    /// </summary>
    [Theory]
    [InlineData("Button")]
    [InlineData("0")]
    [InlineData("21")]
    [InlineData("-3")]
    public void A_button_that_names_no_level_is_refused(string name)
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        MenuFixture.Navigation();
        var s = Build(host);
        using var rec = Log.Record();

        s.Menu.ChooseLvl(new GameObject(name));
        host.AdvanceFrames(2);

        Assert.Equal(1, GameData.Get().currentLvl);
        Assert.Null(GoTo.currentScene);
        Assert.Contains(rec.Lines, l => l.Level == LogLevelKind.Error);
    }

    [Fact]
    public void The_bike_choice_goes_to_the_shop()
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        MenuFixture.Navigation();
        var s = Build(host);

        s.Menu.goCarSelect();
        // The loading screen must be up as soon as the call returns, before the frames in which
        // the scene is swapped.
        Assert.True(s.Loading.ActiveSelf);
        host.AdvanceFrames(2);

        Assert.Equal("shop", GoTo.currentScene);
    }
}
