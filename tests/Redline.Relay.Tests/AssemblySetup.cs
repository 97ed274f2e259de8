// One test class at a time: the hostile suite times an honest pair and weighs the heap, which other classes'
// servers in the same process would disturb.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
