using Xunit;

// The tools route the process-wide log into the writer a command was given: two commands at once would
// read each other's lines.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
