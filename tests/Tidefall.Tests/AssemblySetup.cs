// The game's application-wide singletons are static fields (GameController.controller, CameraShake.instance, …) that
// every new engine clears, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
