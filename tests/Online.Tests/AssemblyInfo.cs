// The engine and the services are process-wide singletons: tests in one assembly run one after the other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
