/*
 * Pins down how a mine field picks spots and finds the nearest live mine. PointField builds a
 * field whose random choice collapses to one known point, which makes tryPos predictable; tests
 * then move the markers or fill spawnList through MineAt to set up a case. An accepted try leaves
 * its spot in cachedPos, while getClosestMine answers from spawnList and falls back to
 * source_object. Most tests never step the host, so they call these methods on a field that has
 * not started.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Props;

public class MineFieldTests
{
    /// <summary>A field whose edges meet in one point, so every placement try picks exactly that point.</summary>
    private static MineField PointField(Vector3 point)
    {
        // The static field outlives a single test, so it is cleared here; the registration test
        // depends on finding null before the first frame.
        MineField.self = null;
        var field = new GameObject("Mine Field").AddComponent<MineField>();
        field.leftPoint = Marker("left", point);
        field.rightPoint = Marker("right", point);
        field.frontPoint = Marker("front", point);
        field.backPoint = Marker("back", point);
        // The model is kept out of spawnList, so getting it back from getClosestMine can only be
        // the fallback.
        field.source_object = MineAt("model", new Vector3(0f, -100f, 0f));
        return field;
    }

    private static Transform Marker(string name, Vector3 at)
    {
        var t = new GameObject(name).Transform;
        t.Position = at;
        return t;
    }

    private static Mine MineAt(string name, Vector3 at, bool goneOff = false)
    {
        var mine = new GameObject(name).AddComponent<Mine>();
        mine.Transform.Position = at;
        mine.asploded = goneOff;
        return mine;
    }

    [Fact]
    public void An_empty_field_accepts_every_try_and_answers_the_model_as_nearest_mine()
    {
        _ = new HeadlessHost();
        var field = PointField(new Vector3(5f, 2f, 7f));

        Assert.True(field.tryPos(10));
        Assert.Equal(new Vector3(5f, 2f, 7f), field.cachedPos);
        Assert.Same(field.source_object, field.getClosestMine(Vector3.Zero));
    }

    [Fact]
    public void A_try_lands_inside_the_edges_whichever_way_round_they_are_and_at_the_front_height()
    {
        _ = new HeadlessHost();
        var field = PointField(Vector3.Zero);
        // Left and right are swapped, with 50 on the left and -50 on the right, so the range must
        // be ordered before a spot is picked. The heights 9, 0, 3 and 0 differ so that a result of
        // 3 can only come from the front marker.
        field.leftPoint!.Position = new Vector3(50f, 9f, 0f);
        field.rightPoint!.Position = new Vector3(-50f, 0f, 0f);
        field.frontPoint!.Position = new Vector3(0f, 3f, -20f);
        field.backPoint!.Position = new Vector3(0f, 0f, 40f);

        // The spots are random, so many tries are needed to make a stray one likely to show.
        for (var i = 0; i < 200; i++)
        {
            Assert.True(field.tryPos(0));
            Assert.InRange(field.cachedPos.X, -50f, 50f);
            Assert.InRange(field.cachedPos.Z, -20f, 40f);
            Assert.Equal(3f, field.cachedPos.Y);
        }
    }

    [Theory]
    [InlineData(32f, true)]
    [InlineData(31.99f, false)]
    [InlineData(0f, false)]
    public void A_candidate_is_rejected_only_when_a_mine_stands_strictly_closer_than_the_minimum_distance(float distance, bool accepted)
    {
        _ = new HeadlessHost();
        var field = PointField(new Vector3(5f, 0f, 7f));
        // The distant mine comes first in the list, so a search that stopped at the first entry
        // would wrongly accept the two closer cases.
        field.spawnList.Add(MineAt("far", new Vector3(500f, 0f, 7f)));
        field.spawnList.Add(MineAt("near", new Vector3(5f + distance, 0f, 7f)));
        // A recognisable old value shows that a rejected try leaves cachedPos untouched. With
        // distance 32 the near mine stands at x = 37, exactly on the limit, and the candidate (5,
        // 0, 7) is accepted; at 31.99 it is refused and (1, 1, 1) remains.
        field.cachedPos = new Vector3(1f, 1f, 1f);

        Assert.Equal(accepted, field.tryPos(0));
        Assert.Equal(accepted ? new Vector3(5f, 0f, 7f) : new Vector3(1f, 1f, 1f), field.cachedPos);
    }

    [Fact]
    public void A_field_without_its_edge_markers_places_nothing_and_says_so_once()
    {
        _ = new HeadlessHost();
        using var rec = Log.Record();
        var field = new GameObject("Bare Field").AddComponent<MineField>();

        Assert.False(field.tryPos(0));
        // The second failing call is what proves the message is not repeated.
        Assert.False(field.tryPos(0));
        Assert.Equal(1, rec.Count("Mine field \"Bare Field\" is missing an edge marker; no mine can be placed"));
    }

    [Fact]
    public void The_nearest_mine_skips_mines_gone_off_and_missing_entries()
    {
        _ = new HeadlessHost();
        var field = PointField(Vector3.Zero);
        var closestButGone = MineAt("gone", new Vector3(1f, 0f, 0f), goneOff: true);
        var far = MineAt("far", new Vector3(30f, 0f, 0f));
        var near = MineAt("near", new Vector3(10f, 0f, 0f));
        // The order matters: the closest mine has gone off, the far one qualifies first, and the
        // null must be stepped over to reach the near one at 10 m.
        field.spawnList.AddRange([closestButGone, far, null, near]);

        Assert.Same(near, field.getClosestMine(Vector3.Zero));
    }

    [Fact]
    public void With_every_mine_gone_off_the_nearest_mine_is_the_model()
    {
        _ = new HeadlessHost();
        var field = PointField(Vector3.Zero);
        field.spawnList.Add(MineAt("a", new Vector3(1f, 0f, 0f), goneOff: true));
        field.spawnList.Add(MineAt("b", new Vector3(2f, 0f, 0f), goneOff: true));

        Assert.Same(field.source_object, field.getClosestMine(Vector3.Zero));
    }

    /// <summary>
    /// A tie at 5 m keeps the first mine, and 4 m beats 5 m. In the last row the first mine is at
    /// distance 0 from the target and gives way to the second, although that one is 9 m off.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, "first")]
    [InlineData(5f, 4f, "second")]
    [InlineData(0f, 9f, "second")]
    public void The_first_qualifying_mine_is_kept_unless_a_later_one_is_strictly_closer_or_it_stands_on_the_target(
        float firstDistance, float secondDistance, string expected)
    {
        _ = new HeadlessHost();
        var field = PointField(Vector3.Zero);
        var first = MineAt("first", new Vector3(firstDistance, 0f, 0f));
        var second = MineAt("second", new Vector3(0f, 0f, secondDistance));
        field.spawnList.AddRange([first, second]);

        Assert.Equal(expected, field.getClosestMine(Vector3.Zero)!.Name);
    }

    [Fact]
    public void A_field_registers_itself_when_it_starts()
    {
        var host = new HeadlessHost();
        var field = PointField(Vector3.Zero);
        // Adding the component does not register the field; that happens during the first frame.
        Assert.Null(MineField.self);

        host.Frame();

        Assert.Same(field, MineField.self);
    }
}
