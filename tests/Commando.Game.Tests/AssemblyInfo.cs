// Game tests drive the real scenes, whose controllers register in static slots; one host at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
