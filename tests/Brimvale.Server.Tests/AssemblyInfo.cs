// The client's URL table is static state that some tests point at their own server.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
