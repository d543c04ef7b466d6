// The tests of this assembly open real windows and start clients, browsers and sound servers that share the test
// display and the machine's input; one at a time, none can cover another's window or take its keys.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
