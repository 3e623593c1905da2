// Each runtime has its own clocks, input, sound output and lists of what it draws, so test classes run side by side.
// The classes that touch what the whole process shares (the log's sinks, the data folder, the link opener, the
// random numbers) are in the ProcessState collection, which runs on its own after the others.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
