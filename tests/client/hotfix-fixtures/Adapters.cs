using Mendrake.Core;

// The fixtures' own classes that patches call get compiled call adapters, as a client layer names its own; the class
// library's math and text come with the interpreter, for every client assembly alike.
[assembly: CallAdapters(
    typeof(HotfixFixtures.Numbers),
    typeof(HotfixFixtures.Shape),
    typeof(HotfixFixtures.Signatures),
    typeof(HotfixFixtures.Pair),
    typeof(HotfixFixtures.Label)
)]
