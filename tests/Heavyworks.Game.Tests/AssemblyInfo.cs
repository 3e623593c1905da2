// Each game runs in a runtime of its own, with its own managers, messenger, ads manager, play session and traffic
// footprints; a test's data folder, log lines, random numbers and start options hold for its own flow only. So test
// classes run side by side. The classes that touch what the whole process shares (the link opener, the build's
// identifier) are in the ProcessState collection, which runs on its own after the others.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
