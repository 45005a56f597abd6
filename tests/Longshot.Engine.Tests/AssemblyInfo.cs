// The engine keeps one current runtime per process (Runtime.Current) and a few process-wide
// settings (screen size, random generator); tests that each create their own runtime run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
