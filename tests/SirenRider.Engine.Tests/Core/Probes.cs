/*
 * Supplies two behaviours that tests attach to objects to watch what the engine does with them.
 * One counts its per-frame callbacks and notes lifecycle calls in a list the test hands over; the
 * other offers iterators for StartRoutine that log their progress in Steps.
 */
using System.Collections;

namespace SirenRider.Engine.Tests.Core;

/// <summary>Records the calls it gets into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public List<string>? Journal;
    public int Updates;
    public int FixedUpdates;
    public int LateUpdates;
    public bool ThrowInUpdate;

    /// <summary>
    /// While Journal is null nothing is recorded, and the name is not even read.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Name}.{what}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void Start() => Note("Start");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void Update()
    {
        Updates++;
        // Only the first update is journaled, so long runs do not flood the list; Updates holds
        // the full count.
        if (Updates == 1)
        {
            Note("Update");
        }
        // Thrown after counting, so a failing update still shows in Updates.
        if (ThrowInUpdate)
        {
            throw new InvalidOperationException("probe failure");
        }
    }

    protected internal override void FixedUpdate() => FixedUpdates++;

    protected internal override void LateUpdate() => LateUpdates++;
}

/// <summary>Runs routines handed to it and notes their steps.</summary>
internal sealed class RoutineRunner : Behaviour
{
    public readonly List<string> Steps = [];

    public IEnumerator Waits(object wait, string label)
    {
        Steps.Add(label + ":begin");
        yield return wait;
        Steps.Add(label + ":end");
    }

    public IEnumerator Forever(string label)
    {
        while (true)
        {
            Steps.Add(label);
            yield return null;
        }
    }
}
