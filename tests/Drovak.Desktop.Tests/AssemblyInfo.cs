// One test at a time: the game's long-lived objects are static, and the window tests share one
// display, where a faked click must land on the one window that is there.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
