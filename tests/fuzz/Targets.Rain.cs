/*
 * Fuzzes two weather inputs: the JSON of a rain profile and the binary block of rain shadow trees.
 * RainProfiles parses the JSON itself and passes the root element on, so it accepts JsonException
 * as well as InvalidDataException, while ShadowTreeBlocks gives the raw bytes to the decoder and
 * accepts only the latter.
 */
using System.Text.Json;
using VxGame.WeatherSystem;

namespace VxFuzz;

public static partial class Targets
{
    // A weather profile's rain: every field by name, with its ranges.
    private static IFuzzSession RainProfiles() =>
        new Session(
            [
                Text("""{"RainIntensity":8}"""),
                Text(
                    """
                    {"RainIntensity":3.5,"m_Velocity":24,"m_RelativeVelocityX":0.3,"RainBaseColor":[0.8,0.85,0.95,0.5],
                     "VerticalHeight":30,"RatioToBottom":0.3,"SplashMinPeriod":0.2,"SplashMaxPeriod":0.3}
                    """
                ),
            ],
            input =>
            {
                try
                {
                    // JsonDocument keeps using the memory it was given, so it gets its own copy,
                    // and it must stay undisposed until the profile has been read from its root
                    // element.
                    using var doc = JsonDocument.Parse(input.ToArray());
                    WeatherData.ReadRainProfile("fuzz.profile", doc.RootElement);
                }
                catch (Exception e) when (e is InvalidDataException or JsonException) { }
            }
        );

    // A streamed block of rain shadow trees: counts, coordinates, first words, words.
    private static IFuzzSession ShadowTreeBlocks() =>
        new Session(
            [
                new byte[8],
                [
                    1,
                    0,
                    0,
                    0,
                    2,
                    0,
                    0,
                    0, // one tree, two words
                    3,
                    0,
                    0,
                    0,
                    4,
                    0,
                    0,
                    0, // at tree (3, 4)
                    0,
                    0,
                    0,
                    0, // from word 0
                    0,
                    0,
                    0,
                    0x40,
                    0xFF,
                    0xFF,
                    0,
                    0,
                ],
            ],
            input =>
            {
                // A new object for each input keeps one run's trees out of the next. The seeds are
                // a block whose two counts are zero and a block of 28 bytes: 8 of counts, 8 of
                // coordinates, 4 of first word and 8 of words.
                try
                {
                    new VxGame.TresselStreaming.StreamingAssetSSTData().Decode(input);
                }
                catch (InvalidDataException) { }
            }
        );
}
