// The game keeps process-wide state, so test classes run one after another. Every object a test builds
// joins the one current runtime (Runtime.Current, set by the last runtime created), and with it come the
// preferences store (Preferences.Store), the campaigns and their stores (Campaigns), GameManager's and
// the ad and promo singletons, GameSettings.Current, the level folder (LevelFiles.Folder) behind
// SniperLevels and RiderLevels, the screen size (Screen), the shared random generator (Rand), the log's
// console sink (Log), the console (DevConsole.Current) and the shooter settings. Even the tests that only
// read the shipped level files depend on the level folder another test may point elsewhere. A class can
// run beside the others only once the state it touches belongs to a runtime or is handed in.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
