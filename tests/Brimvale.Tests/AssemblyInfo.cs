// The engine keeps one current host in static state, as the game's singletons expect,
// so tests that drive a host must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
