using Xunit;

// Window tests share one X display and one GTK main context: never run them side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
