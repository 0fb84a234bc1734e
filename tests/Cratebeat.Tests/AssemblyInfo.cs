// The engine keeps one current runtime (singletons reach it statically), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
