// The engine keeps one current runtime and static registries, so tests inside an assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
