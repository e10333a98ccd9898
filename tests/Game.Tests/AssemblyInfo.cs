// The game keeps process-wide statics (the root instance, the input switch, static events), so
// two games must never run at once in one process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
