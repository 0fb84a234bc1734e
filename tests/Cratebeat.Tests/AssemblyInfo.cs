// The engine keeps one current runtime (singletons reach it statically), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// The screen size and the current host are the process's; each test leaves them as it found them.
[assembly: Cratebeat.Tests.ProcessStateReset]
