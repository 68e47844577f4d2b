// The engine keeps its state in statics (time, scenes, tasks), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
