/*
 * Checks that smashing an aeroplane breaks the right parts, each of them once, whether by direct
 * call, through a trigger or with the K key. A part counts as broken when it carries a CDestroy
 * marker and its first child is switched off; counting the markers shows whether a part was broken
 * again. Tests build a HeadlessHost before any object, then a plane with three parts, and call
 * Entered on a trigger directly instead of moving a body into it.
 */
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Props;

public class AeroplaneTests
{
    /// <summary>An aeroplane whose three parts each hold one intact-only child.</summary>
    private static SmashyPlane Plane()
    {
        var plane = new GameObject("Aeroplane").AddComponent<SmashyPlane>();
        plane.leftWing = Part(plane, "Left Wing");
        plane.rightWing = Part(plane, "Right Wing");
        plane.body = Part(plane, "Body");
        return plane;
    }

    /// <summary>
    /// The blocker has to be the part's first child, as Broken looks at child 0 and would fail on a
    /// part without children.
    /// </summary>
    private static GameObject Part(SmashyPlane plane, string name)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(plane.Transform);
        new GameObject(name + " Blocker").Transform.SetParent(part.Transform);
        return part;
    }

    /// <summary>
    /// The three flags are independent, so one trigger can name several parts, and a null plane is
    /// allowed for the orphan case.
    /// </summary>
    private static SmashyplaneTrigger Trigger(SmashyPlane? plane, bool left = false, bool right = false, bool body = false)
    {
        var trigger = new GameObject("Trigger").AddComponent<SmashyplaneTrigger>();
        trigger.myParent = plane;
        trigger.isLeft = left;
        trigger.isRight = right;
        trigger.isBody = body;
        return trigger;
    }

    /// <summary>
    /// Both signs are required, so a part that was marked but still shows its blocker, or the other
    /// way round, does not pass as broken.
    /// </summary>
    private static bool Broken(GameObject? part) =>
        part!.GetComponent<CDestroy>() is not null && !part.Transform.GetChild(0).GameObject.ActiveSelf;

    /// <summary>
    /// Broken cannot tell one break from two, since a second marker changes nothing it looks at;
    /// this count can.
    /// </summary>
    private static int Markers(GameObject? part) => part!.GetComponents<CDestroy>().Length;

    [Fact]
    public void Smashing_the_middle_after_the_left_wing_breaks_the_right_wing_and_the_body_only()
    {
        _ = new HeadlessHost();
        var plane = Plane();
        plane.smashLeftWing();
        Assert.True(Broken(plane.leftWing));
        Assert.False(Broken(plane.rightWing));
        // From here on Broken would report the left wing as whole, so the end of the test reads
        // this child and the smashed flag instead.
        plane.leftWing!.Transform.GetChild(0).GameObject.SetActive(true);

        plane.smashMiddle();

        Assert.True(plane is { leftWingSmashed: true, rightWingSmashed: true, bodySmashed: true });
        Assert.True(Broken(plane.rightWing));
        Assert.True(Broken(plane.body));
        // The left wing was not handed over again: the child switched back on stays on.
        Assert.True(plane.leftWing.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Riding_into_the_body_trigger_twice_breaks_every_part_once()
    {
        _ = new HeadlessHost();
        var plane = Plane();
        var trigger = Trigger(plane, body: true);

        trigger.Entered();
        trigger.Entered();

        Assert.True(Broken(plane.leftWing) && Broken(plane.rightWing) && Broken(plane.body));
        // The body trigger takes both wings along with it, and the second entry must leave each
        // part with its single marker.
        Assert.Equal([1, 1, 1], new[] { Markers(plane.leftWing), Markers(plane.rightWing), Markers(plane.body) });
    }

    /// <summary>
    /// The third row names both wings at once. In no row does breaking wings spread to the body,
    /// even when both are gone.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, false)]
    [InlineData(false, true, false, true, false)]
    [InlineData(true, true, true, true, false)]
    public void A_wing_trigger_breaks_the_wings_it_names_and_leaves_the_rest(bool left, bool right,
        bool leftBroken, bool rightBroken, bool bodyBroken)
    {
        _ = new HeadlessHost();
        var plane = Plane();

        Trigger(plane, left, right).Entered();

        Assert.Equal((leftBroken, rightBroken, bodyBroken), (Broken(plane.leftWing), Broken(plane.rightWing), Broken(plane.body)));
        // The plane's own flags must tell the same story as the parts.
        Assert.Equal((leftBroken, rightBroken, bodyBroken), (plane.leftWingSmashed, plane.rightWingSmashed, plane.bodySmashed));
    }

    [Fact]
    public void A_wing_entered_again_after_breaking_is_not_marked_twice()
    {
        _ = new HeadlessHost();
        var plane = Plane();
        var trigger = Trigger(plane, left: true);

        trigger.Entered();
        trigger.Entered();

        Assert.Equal(1, Markers(plane.leftWing));
    }

    [Fact]
    public void Holding_K_smashes_the_whole_aeroplane()
    {
        var host = new HeadlessHost();
        var keys = new ScriptedInput();
        // The scripted keys are put in place after the host is built and before the first frame
        // reads them.
        Input.Source = keys;
        var plane = Plane();
        host.Frame();
        // A frame without the key comes first, to show that the key and not the frame itself
        // smashes the plane.
        Assert.False(plane.bodySmashed);

        keys.Press(KeyCode.K);
        host.Frame();

        Assert.True(Broken(plane.leftWing) && Broken(plane.rightWing) && Broken(plane.body));
    }

    [Fact]
    public void A_trigger_without_an_aeroplane_or_an_aeroplane_without_parts_does_not_fail()
    {
        _ = new HeadlessHost();
        // Recording must start before the trigger is entered, or its message would be missed.
        using var rec = Log.Record();
        var orphan = Trigger(null, left: true, body: true);
        orphan.Entered();
        orphan.Entered();
        var bare = new GameObject("Bare Plane").AddComponent<SmashyPlane>();
        Trigger(bare, left: true, right: true, body: true).Entered();

        // The orphan was entered twice but reports once, under the name of its game object.
        Assert.Equal(1, rec.Count("Aeroplane trigger \"Trigger\" has no aeroplane to smash"));
        // The flag is set even though there is no part to break, so the smash ran through to its
        // end without them.
        Assert.True(bare.bodySmashed);
    }
}
