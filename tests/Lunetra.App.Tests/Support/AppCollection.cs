// The app keeps class-wide state, as it is written, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lunetra.App.Tests.Support;

[CollectionDefinition("app")]
public sealed class AppCollection;
