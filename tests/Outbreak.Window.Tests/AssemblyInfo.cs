// One window at a time: the widgets library and the game's input are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
