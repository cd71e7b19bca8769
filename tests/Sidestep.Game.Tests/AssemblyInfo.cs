// Every run the game tests compose starts the shared fields the game's behaviours declare afresh
// (GameRun.BeginFresh), as the app does: runs in one process must therefore not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
