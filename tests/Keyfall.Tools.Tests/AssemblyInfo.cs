using Xunit;

// A command's log lines go to the writer it was given and to nobody else's (log receivers belong to the flow
// that added them), so commands run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
