// The engine keeps process-wide state (clock, active scene, store); tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
