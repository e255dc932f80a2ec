// The console tests listen to the process-wide log; these tests are quick, so they run one at a time
// and no other test's log line can reach a console under test.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
