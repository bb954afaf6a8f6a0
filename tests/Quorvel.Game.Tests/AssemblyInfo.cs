// The game keeps process-wide state (the session object, the profile store, the account client's
// registrations), so test classes run one after another and each resets that state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
