// The runs of the game in this assembly go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
