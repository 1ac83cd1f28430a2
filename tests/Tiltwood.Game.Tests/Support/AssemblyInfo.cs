// The game's level flags and its ad service are class-wide, one set per process, as on the phone;
// two tests playing at once would share them, so the tests play one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
