// The engine, the event bus and the singleton holders keep per-process static state by design; tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
