// Every test drives the same virtual display: windows would cover each other, so one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
