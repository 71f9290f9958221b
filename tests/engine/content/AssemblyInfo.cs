// The file system's mounts are process-wide, so tests that mount run one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
