// The tests share the engine's class-wide state (its scenes, clock, preferences and log), so they
// run one after another in one collection. A class that touches none of it (a game started in its
// own process, say) names a collection of its own and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
