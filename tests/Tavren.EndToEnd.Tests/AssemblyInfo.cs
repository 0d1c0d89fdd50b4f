// The engine's world, the hubs and the session state are process-wide, as in the client.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
