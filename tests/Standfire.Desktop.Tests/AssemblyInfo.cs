// Much of the desktop host calls the graphics library, which keeps one window, one GL context and its font and
// audio state per process and is not thread-safe; a test touching it beside a window test on another thread
// corrupted the test process now and then. The whole assembly runs one test at a time (it takes seconds).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
