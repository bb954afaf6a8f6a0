// Game tests share the session's statics (GameManager.Instance, StoredUserData): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
