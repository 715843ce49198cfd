// The tests share the engine's class-wide state (its scenes, clock, preferences and log), so they
// run one after another in one collection. The classes that start the game in its own process name
// collections of their own, but run one after another too: beside them, on a loaded machine, the
// in-process advert flow's checks once missed the catalogue request. Set DisableTestParallelization
// to false to run those classes beside the rest again.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = true)]
