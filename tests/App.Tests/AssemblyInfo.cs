// The app keeps its context in statics, as it would on a phone: one launch at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
