// Tests run side by side; those that open raylib's one window, its audio device or touch the display
// share the "Window" collection and run alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
