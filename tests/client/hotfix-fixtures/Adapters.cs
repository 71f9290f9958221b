using Mendrake.Core;

// Client methods that patches call often get compiled call adapters; the rest go through reflection.
[assembly: CallAdapters(
    typeof(Math),
    typeof(string),
    typeof(System.Text.StringBuilder),
    typeof(HotfixFixtures.Numbers),
    typeof(HotfixFixtures.Shape)
)]
