// One world and one SDL exist per process: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
