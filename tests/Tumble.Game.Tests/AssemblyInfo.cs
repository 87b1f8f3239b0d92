// The game keeps its controllers and stores in static fields, as one process runs one game;
// tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
