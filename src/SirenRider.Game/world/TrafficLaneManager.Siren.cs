using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Services;

namespace SirenRider.Gameplay.World;

/// <summary>
/// Pulling over for the siren, when the player has switched it on: a near car ahead of a riding bike in
/// its own lane or the next one, going the bike's way, slows, glides to its lane's <see cref="Lane.YieldOffset"/>
/// (kerb lanes to the kerb, inner lanes towards the centre line, which opens a corridor between them),
/// waits there and glides back once the bike has passed. With the setting off nothing here moves a car.
/// </summary>
public sealed partial class TrafficLaneManager
{
    /// <summary>Preference key of the "Traffic yields to the siren" setting: 1 on; off unless set.</summary>
    public const string YieldToSirenKey = "traffic_yields_to_siren";

    /// <summary>How far ahead of the bike drivers hear the siren and pull over, in metres.</summary>
    public float SirenReach = 40f;

    /// <summary>How far to either side of a car's lane the bike may ride and still be behind it: its own lane and the next (lanes of 3.5 m).</summary>
    public float SirenLaneReach = 5.25f;

    /// <summary>Speed factor of a car gliding over to its side; it stands once it is there.</summary>
    private const float PullOverSpeed = 0.3f;

    /// <summary>Metres a second a car moves sideways, over and back.</summary>
    private const float PullOverGlide = 1f;

    // Cosine of the widest angle between the bike's heading and a lane that still counts as going its way.
    private const float SameWayCos = 0.5f;

    /// <summary>Metres a second the bike must ride at for drivers to make way: a siren standing still is waited out, not yielded to.</summary>
    public float SirenMinSpeed = 3f;

    private bool sirenHeard;
    private Vector2 sirenHeading; // the way the bike rides, flat and of unit length

    /// <summary>Whether drivers pull over for the siren (the player's setting).</summary>
    public static bool YieldsToSirenSetting => Preferences.GetBool(YieldToSirenKey, false);

    private void ListenForSiren()
    {
        sirenHeard = false;
        if (!YieldsToSirenSetting || !BikePosition.TryGetSiren(out _, out var velocity))
        {
            return;
        }
        var flat = GetVector2NoY(velocity);
        var sq = flat.LengthSquared();
        if (sq < SirenMinSpeed * SirenMinSpeed)
        {
            return;
        }
        sirenHeading = flat / MathF.Sqrt(sq);
        sirenHeard = true;
    }

    /// <summary>Whether car <paramref name="v"/>, standing at <paramref name="position"/> on its lane, pulls over now.</summary>
    private bool YieldsToSiren(Lane lane, AIVehicleLaneData v, Vector3 position)
    {
        if (!sirenHeard || v.CalculationMode != 0 || lane.YieldOffset == 0f || lane.Bezier is null)
        {
            return false;
        }
        var fromBike = GetVector2NoY(position) - GetVector2NoY(CachedPlayerPosition);
        var ahead = Vector2.Dot(sirenHeading, fromBike);
        if (ahead <= 0f || ahead > SirenReach)
        {
            return false;
        }
        var forward = GetVector2NoY(Vector3.Transform(Vector3.UnitZ, lane.Bezier.GetDirection(v.VehicleProgress)));
        var sq = forward.LengthSquared();
        if (sq < 1e-6f)
        {
            return false;
        }
        forward /= MathF.Sqrt(sq);
        if (Vector2.Dot(forward, sirenHeading) < SameWayCos)
        {
            return false;
        }
        var side = (forward.X * fromBike.Y) - (forward.Y * fromBike.X);
        return MathF.Abs(side) <= SirenLaneReach;
    }

    /// <summary>
    /// Glides the car's side offset towards its lane's pull-over place (or back to the centre line) and
    /// returns where the car should stand: <paramref name="position"/> moved by the offset to the lane's right.
    /// <paramref name="sliding"/> tells whether the offset changed this frame (a standing car then still moves).
    /// </summary>
    private static Vector3 PulledOver(Lane lane, AIVehicleLaneData v, Vector3 position, bool yields, float dt, out bool sliding)
    {
        sliding = false;
        if (v.CalculationMode == 2)
        {
            v.SideOffset = 0f;
            return position;
        }
        if (v.SideOffset == 0f && !yields)
        {
            return position;
        }
        var offset = GameMath.MoveTowards(v.SideOffset, yields ? lane.YieldOffset : 0f, PullOverGlide * dt);
        sliding = offset != v.SideOffset;
        v.SideOffset = offset;
        if (offset == 0f || lane.Bezier is null)
        {
            return position;
        }
        var right = Vector3.Transform(Vector3.UnitX, lane.Bezier.GetDirection(v.VehicleProgress));
        return position + (right * offset);
    }

    /// <summary>A pulling-over car rolls slowly until it has reached its side, then stands.</summary>
    private static float YieldSpeed(Lane lane, AIVehicleLaneData v) =>
        MathF.Abs(v.SideOffset - lane.YieldOffset) < 0.02f ? 0f : PullOverSpeed;
}
