// The engine's world, the hubs' tables and the session state are process-wide, as in the client.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
