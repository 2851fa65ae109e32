// Every test here runs the game in a child process of its own and leaves this process's engine
// alone, so classes run side by side (a few at a time: each child is a game, some with a virtual
// screen and a software renderer of several threads).
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
