// The smoke tests each start the program in a process of their own, with a data folder and (without a session
// display) an Xvfb server of their own, and the in-process tests each have their own runtime: classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
