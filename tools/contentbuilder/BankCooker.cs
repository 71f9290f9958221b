/*
 * Builds the game's sound banks and their id table from hand-written JSON. Cook takes the sources
 * in order and gives each to CookOne, which resolves media, sounds, events and buses by name and
 * returns one bank, or a base bank with its sub-banks. Cook then checks ids across all sources,
 * has SoundBankFormat write each bank, and collects events, banks and switch groups for IdTable,
 * which can only run once every source is read. Assets and sound triggers follow last, because the
 * triggers are cooked against the full set of event ids. Names become numeric ids through
 * SoundIds.Of, so a collision counts as a duplicate wherever ids are compared.
 */
using System.Text;
using System.Text.Json;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxTools.ContentBuilder;

/// <summary>
/// Cooks hand-written bank sources ("*.bank.json", docs/content-formats.md) with their WAV, Ogg Vorbis or
/// synthesised media into bank files "audio/banks/NAME.bnk" and the id table "audio/soundidmap.asset". A bank whose
/// media depend on a switch is split into a base bank and one sub-bank per switch value.
/// </summary>
public static class BankCooker
{
    public const string SourcePattern = "*.bank.json";
    public const string BankFolder = "audio/banks/";
    public const string IdTablePath = "audio/soundidmap.asset";

    /// <summary>
    /// One row of the id table's events. Density is copied out of the source as raw JSON and
    /// written back unchanged.
    /// </summary>
    private sealed record EventInfo(
        uint Id,
        string Name,
        uint BankId,
        bool Is3D,
        int MinimumPriority,
        JsonElement? Density
    );

    /// <summary>
    /// One row of the id table's banks. SubBankInfo is null for a bank that is not split; otherwise
    /// it is an object whose property names become the JSON keys.
    /// </summary>
    private sealed record BankInfo(uint Id, string Name, long MemSize, object? SubBankInfo);

    /// <summary>The bank sources of a folder, in name order.</summary>
    public static List<string> Sources(string folder) =>
        Directory.Exists(folder)
            ? Directory
                .GetFiles(folder, SourcePattern, SearchOption.AllDirectories)
                .Order(StringComparer.Ordinal)
                .ToList()
            : [];

    /// <summary>Every input of the banks of a folder (sources and the files they name), for up-to-date checks.</summary>
    public static List<string> Inputs(string folder) =>
        Directory.Exists(folder)
            ? Directory
                .GetFiles(folder, "*", SearchOption.AllDirectories)
                .Order(StringComparer.Ordinal)
                .ToList()
            : [];

    /// <summary>Cooks every bank source of <paramref name="folder"/>; <paramref name="relative"/> names files in errors.</summary>
    public static List<(string Path, byte[] Bytes)> Cook(
        string folder,
        Func<string, string> relative,
        TextWriter log
    )
    {
        var files = new List<(string, byte[])>();
        var events = new List<EventInfo>();
        var banks = new List<BankInfo>();
        // Shared by all sources, so a switch group used in several banks gathers its values in one
        // entry. The sorted collections keep the table's order independent of where a value was
        // first met.
        var groups = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        // These sets hold ids instead of names, so they catch both a name used twice and two names
        // that hash alike, across all sources.
        var seenEvents = new HashSet<uint>();
        var seenBanks = new HashSet<uint>();
        foreach (string source in Sources(folder))
        {
            string where = relative(source);
            // The document is disposed at the end of each round, so whatever outlives it, such as
            // an event's density settings, has to be cloned.
            using var doc = Parse(source, where);
            Cooked cooked;
            // The JSON accessors throw these exceptions when a value has the wrong kind or form,
            // such as text where a number belongs. They are translated here, so the reading code
            // below need not check each value itself.
            try
            {
                cooked = CookOne(doc.RootElement, Path.GetDirectoryName(source)!, where, groups);
            }
            catch (Exception e)
                when (e is InvalidOperationException or FormatException or ArgumentException)
            {
                throw new ContentSourceException(
                    where,
                    0,
                    $"a value has the wrong type: {e.Message}"
                );
            }
            foreach (var bank in cooked.Banks)
            {
                if (!seenBanks.Add(bank.Bank.Id))
                    throw new ContentSourceException(
                        where,
                        0,
                        $"bank \"{bank.Bank.Name}\" is defined twice (or its id collides)"
                    );
                byte[] written;
                try
                {
                    written = SoundBankFormat.Write(bank.Bank);
                }
                catch (ArgumentException e)
                {
                    // The bank format's own limits, such as the length of a name.
                    throw new ContentSourceException(
                        where,
                        0,
                        $"bank \"{bank.Bank.Name}\": {e.Message}"
                    );
                }
                files.Add((BankFolder + bank.Bank.Name + ".bnk", written));
                banks.Add(
                    new BankInfo(bank.Bank.Id, bank.Bank.Name, bank.Bank.MemSize, bank.SubBankInfo)
                );
                log.WriteLine(
                    $"  bank {bank.Bank.Name}: {bank.Bank.Events.Count} events, {bank.Bank.Media.Count} media, {bank.Bank.MemSize / 1024} KB"
                );
            }
            // The events of a split source are listed once, under the base bank's id, although
            // each sub-bank carries them too.
            foreach (var e in cooked.Events)
            {
                if (!seenEvents.Add(e.Id))
                    throw new ContentSourceException(
                        where,
                        0,
                        $"event \"{e.Name}\" is defined in two banks (or its id collides)"
                    );
                events.Add(e);
            }
        }
        // Written after the loop because any source may add to the groups. Without a bank there is
        // no table either.
        if (banks.Count > 0)
            files.Add((IdTablePath, IdTable(events, banks, groups)));
        // The sound system's hand-written assets (settings, action table) go in as they are, once checked.
        if (Directory.Exists(folder))
        {
            // Looks only at the top level of the folder, unlike the search for bank sources, which
            // goes into subfolders.
            foreach (
                string asset in Directory.GetFiles(folder, "*.asset").Order(StringComparer.Ordinal)
            )
            {
                // Parsed only to prove that the JSON is valid, with the result thrown away. What
                // gets packaged is the file's own bytes, comments included, except for the trigger
                // settings, which are cooked first.
                using var _ = Parse(asset, relative(asset));
                byte[] bytes = File.ReadAllBytes(asset);
                if (Path.GetFileName(asset) == SoundTriggerCooker.SettingsName)
                    bytes = SoundTriggerCooker.CookSettings(bytes, relative(asset));
                files.Add(("audio/" + Path.GetFileName(asset), bytes));
            }
            // Must come after all banks, since seenEvents is complete only then.
            files.AddRange(SoundTriggerCooker.Cook(folder, seenEvents, relative));
        }
        return files;
    }

    /// <summary>
    /// Accepts comments and trailing commas, as the sources are written by hand. The caller owns
    /// the returned document and must dispose it.
    /// </summary>
    private static JsonDocument Parse(string file, string where)
    {
        try
        {
            return JsonText.Parse(
                File.ReadAllBytes(file),
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }
            );
        }
        catch (JsonException e)
        {
            // The reader's line count starts at zero, hence the + 1; an unknown line comes out as
            // 0.
            throw new ContentSourceException(
                where,
                (int)(e.LineNumber ?? -1) + 1,
                $"not valid JSON: {e.Message}"
            );
        }
    }

    /// <summary>
    /// Pairs a bank with its description for the id table, which the bank file itself does not
    /// receive.
    /// </summary>
    private sealed record CookedBank(SoundBank Bank, object? SubBankInfo);

    private sealed record Cooked(List<CookedBank> Banks, List<EventInfo> Events);

    /// <summary>
    /// Reads one source in a fixed order: media, sounds, events, then buses. Sounds look up media
    /// and events look up sounds, so each stage needs the one before it complete. The names of
    /// switch groups are added to the shared groups as a side effect. When the source is split, the
    /// base bank comes first in the result.
    /// </summary>
    private static Cooked CookOne(
        JsonElement root,
        string dir,
        string where,
        SortedDictionary<string, SortedSet<string>> groups
    )
    {
        string name = Str(root, "name", where);
        var bank = new SoundBank { Id = SoundIds.Of(name), Name = name };
        var media = new Dictionary<string, BankMedia>(StringComparer.Ordinal);
        foreach (var m in Array(root, "media"))
        {
            string mediaName = Str(m, "name", where);
            BankMedia medium;
            // A medium is either synthesised or read from a file; if both are given, "synth" wins
            // and "file" is not looked at.
            if (m.TryGetProperty("synth", out var synth))
                medium = new BankMedia
                {
                    SampleRate = AudioSynth.Rate,
                    Samples = AudioSynth.Make(synth, $"{where}: medium \"{mediaName}\""),
                };
            else
            {
                string file = Str(m, "file", where);
                // GetFullPath resolves any ".." before the prefix is compared, so "../other/a.wav"
                // is caught. The separator at the end of the prefix matters: without it, a folder
                // "steps2" would pass as lying inside "steps".
                string full = Path.GetFullPath(Path.Combine(dir, file));
                if (
                    !full.StartsWith(
                        Path.GetFullPath(dir) + Path.DirectorySeparatorChar,
                        StringComparison.Ordinal
                    )
                )
                    throw new ContentSourceException(
                        where,
                        0,
                        $"medium \"{mediaName}\": \"{file}\" lies outside the bank's folder"
                    );
                // A missing or unreadable file is reported like a broken one, with the medium's
                // name, because a missing file also raises an IOException.
                try
                {
                    medium = AudioDecoder.Decode(File.ReadAllBytes(full), file);
                }
                catch (Exception e) when (e is AudioDecodeException or IOException)
                {
                    throw new ContentSourceException(
                        where,
                        0,
                        $"medium \"{mediaName}\": {e.Message}"
                    );
                }
            }
            // Set here for both branches, so that synthesised and decoded media are identified in
            // the same way.
            medium.Id = SoundIds.Of(mediaName);
            medium.Name = mediaName;
            if (!media.TryAdd(mediaName, medium))
                throw new ContentSourceException(
                    where,
                    0,
                    $"medium \"{mediaName}\" is defined twice"
                );
        }
        var nodes = new Dictionary<string, SoundNode>(StringComparer.Ordinal);
        foreach (var s in Array(root, "sounds"))
        {
            var node = Node(s, where, media, groups);
            if (!nodes.TryAdd(node.Name, node))
                throw new ContentSourceException(
                    where,
                    0,
                    $"sound \"{node.Name}\" is defined twice"
                );
        }
        // Checked only when all sounds are read, so a sound may name children that stand later in
        // the source. Children hold ids, not names, which is why the search compares ids and the
        // message cannot name the missing child.
        foreach (var node in nodes.Values)
        {
            foreach (var c in node.Children)
            {
                if (!nodes.Values.Any(n => n.Id == c.Node))
                    throw new ContentSourceException(
                        where,
                        0,
                        $"sound \"{node.Name}\" has a child that no sound of the bank is"
                    );
            }
        }
        bank.Nodes.AddRange(nodes.Values);
        var events = new List<EventInfo>();
        foreach (var e in Array(root, "events"))
        {
            var def = Event(e, where, nodes, groups);
            bank.Events.Add(def);
            // An event counts as 3D as soon as one of its play actions can reach a 3D leaf, even
            // if other branches are flat.
            bool is3D = def.Actions.Any(a =>
                a.Kind == SoundActionKind.Play && Leaves(nodes, a.Target).Any(n => n.Is3D)
            );
            int minimum = e.TryGetProperty("minimumPriority", out var p) ? p.GetInt32() : 0;
            // The clone is needed because the table is written after this source's document has
            // been disposed.
            JsonElement? density = e.TryGetProperty("densityCulling", out var d) ? d.Clone() : null;
            events.Add(new EventInfo(def.Id, def.Name, bank.Id, is3D, minimum, density));
        }
        foreach (var b in Array(root, "buses"))
        {
            string busName = Str(b, "name", where);
            bank.Buses.Add(
                new AuxBusDef
                {
                    Id = SoundIds.Of(busName),
                    Name = busName,
                    DecayTime = (float)Num(b, "decay", 1.5),
                    Gain = (float)Num(b, "gain", 0.32),
                    Density = (float)Num(b, "density", 1),
                    Diffusion = (float)Num(b, "diffusion", 1),
                }
            );
        }
        var result = new List<CookedBank>();
        // The usual case: without a split, one bank holds all the media and has no sub-bank
        // description.
        if (!root.TryGetProperty("switchMedia", out var split))
        {
            bank.Media.AddRange(media.Values);
            result.Add(new CookedBank(bank, null));
            return new Cooked(result, events);
        }
        // Media under one value of the dividing switch go to that value's sub-bank; the rest stay in the base.
        string group = Str(split, "group", where);
        uint groupId = SoundIds.Of(group);
        var subBanks = new List<(string Value, SoundBank Bank)>();
        // Ids of the media that went to at least one sub-bank. A medium used under two values is
        // put in both sub-banks and left out of the base.
        var placed = new HashSet<uint>();
        if (
            !split.TryGetProperty("banks", out var byValue)
            || byValue.ValueKind != JsonValueKind.Object
        )
            throw new ContentSourceException(
                where,
                0,
                "\"switchMedia\" needs \"banks\": { value: bank name }"
            );
        foreach (var entry in byValue.EnumerateObject())
        {
            string subName =
                entry.Value.GetString()
                ?? throw new ContentSourceException(where, 0, "a sub-bank name is missing");
            var sub = new SoundBank { Id = SoundIds.Of(subName), Name = subName };
            uint value = SoundIds.Of(entry.Name);
            // Only switches on the dividing group count, and of those only the children for this
            // value. For a group "surface" and the value "grass", each such switch's "grass" child
            // is followed down to its leaves, and their media move to the sub-bank.
            foreach (
                var node in nodes.Values.Where(n =>
                    n.Kind == SoundNodeKind.Switch && n.Group == groupId
                )
            )
            {
                foreach (var c in node.Children.Where(c => c.Value == value))
                {
                    foreach (var leaf in Leaves(nodes, c.Node))
                    {
                        // Finds nothing for a leaf without a medium in this bank, such as an
                        // external slot, which is then skipped. The Contains test keeps a medium
                        // shared by several leaves from being added twice.
                        var m = media.Values.FirstOrDefault(x => x.Id == leaf.Media);
                        if (m != null && !sub.Media.Contains(m))
                        {
                            sub.Media.Add(m);
                            placed.Add(m.Id);
                        }
                    }
                }
            }
            // A sub-bank carries the whole structure, so that its events play with the sub-bank alone.
            sub.Nodes.AddRange(bank.Nodes);
            sub.Events.AddRange(bank.Events);
            subBanks.Add((entry.Name, sub));
        }
        // Has to wait until all sub-banks are filled, as only then is it known which media are
        // left for the base.
        bank.Media.AddRange(media.Values.Where(m => !placed.Contains(m.Id)));
        // The same order is used for the sub-bank ids, the values and the value ids, so position i
        // in each array belongs to the same sub-bank. The property names of the object below go
        // into the id table as they stand, so renaming one changes the file.
        string[] values = subBanks.Select(s => s.Value).ToArray();
        result.Add(
            new CookedBank(
                bank,
                new
                {
                    IsBaseBank = true,
                    SubBankIds = subBanks.Select(s => s.Bank.Id).ToArray(),
                    SwitchGroupId = groupId,
                    SwitchGroup = group,
                    Switches = values,
                    SwitchIds = values.Select(SoundIds.Of).ToArray(),
                }
            )
        );
        // Each sub-bank is described by its single value and has no sub-banks of its own.
        foreach (var (value, sub) in subBanks)
        {
            result.Add(
                new CookedBank(
                    sub,
                    new
                    {
                        IsBaseBank = false,
                        SubBankIds = System.Array.Empty<uint>(),
                        SwitchGroupId = groupId,
                        SwitchGroup = group,
                        Switches = new[] { value },
                        SwitchIds = new[] { SoundIds.Of(value) },
                    }
                )
            );
        }
        return new Cooked(result, events);
    }

    /// <summary>
    /// Reads one sound. The first of "media", "switch", "state", "random" and "external" that is
    /// present decides the kind, and later ones are ignored. Children are stored as ids only;
    /// CookOne checks afterwards that they exist.
    /// </summary>
    private static SoundNode Node(
        JsonElement s,
        string where,
        Dictionary<string, BankMedia> media,
        SortedDictionary<string, SortedSet<string>> groups
    )
    {
        string name = Str(s, "name", where);
        // A sound is 3D unless the source says otherwise, whereas looping and music are off unless
        // asked for.
        var node = new SoundNode
        {
            Id = SoundIds.Of(name),
            Name = name,
            Loop = Bool(s, "loop"),
            Is3D = !s.TryGetProperty("is3D", out var is3D) || is3D.GetBoolean(),
            Music = Bool(s, "music"),
            Volume = (float)Num(s, "volume", 1),
            Pitch = (float)Num(s, "pitch", 1),
            MinDistance = (float)Num(s, "minDistance", 1),
            MaxDistance = (float)Num(s, "maxDistance", 50),
        };
        // The defaults take part in the check: a "minDistance" of 60 with no "maxDistance" fails,
        // because the latter stays at 50.
        if (
            node.Volume is < 0 or > 16
            || node.Pitch is < 0.05f or > 8
            || node.MinDistance < 0
            || node.MaxDistance < node.MinDistance
        )
            throw new ContentSourceException(
                where,
                0,
                $"sound \"{name}\": volume 0..16, pitch 0.05..8, 0 <= minDistance <= maxDistance"
            );
        if (s.TryGetProperty("media", out var m))
        {
            node.Kind = SoundNodeKind.Sound;
            // Plain text names one medium; an object names one medium per key.
            if (m.ValueKind == JsonValueKind.String)
                node.Media = MediaId(m.GetString()!, media, where, name);
            else
            {
                node.Localized = m.EnumerateObject()
                    .Select(l => new LocalizedMedia(
                        SoundIds.Of(l.Name),
                        MediaId(l.Value.GetString() ?? "", media, where, name)
                    ))
                    .ToArray();
                // The first entry also serves as the plain medium, and an empty object leaves it
                // at 0.
                node.Media = node.Localized.Length > 0 ? node.Localized[0].Media : 0;
            }
        }
        else if (s.TryGetProperty("switch", out var sw) || s.TryGetProperty("state", out sw))
        {
            // The condition above fills sw from either key, so the kind is asked for again here.
            // If both keys are present, "switch" wins.
            bool isSwitch = s.TryGetProperty("switch", out _);
            node.Kind = isSwitch ? SoundNodeKind.Switch : SoundNodeKind.State;
            string group = sw.GetString() ?? "";
            node.Group = SoundIds.Of(group);
            if (
                !s.TryGetProperty("children", out var children)
                || children.ValueKind != JsonValueKind.Object
            )
                throw new ContentSourceException(
                    where,
                    0,
                    $"sound \"{name}\" needs \"children\": {{ value: sound }}"
                );
            // The key becomes the value that selects the child, and the text becomes the id of the
            // sound to play.
            node.Children = children
                .EnumerateObject()
                .Select(c => new SoundChild(SoundIds.Of(c.Name), SoundIds.Of(c.Value.GetString())))
                .ToArray();
            // Without a "default" the first child listed is used, so the order in the source
            // matters. An empty "children" object has no first entry, and First then throws an
            // exception that Cook reports against the source.
            string def = s.TryGetProperty("default", out var d)
                ? d.GetString() ?? ""
                : children.EnumerateObject().First().Name;
            node.DefaultChild = SoundIds.Of(def);
            if (isSwitch)
            {
                // Only switches are entered in the id table's groups; states are not. The set
                // drops values already known from other sounds.
                if (!groups.TryGetValue(group, out var set))
                    groups[group] = set = new SortedSet<string>(StringComparer.Ordinal);
                foreach (var c in children.EnumerateObject())
                    set.Add(c.Name);
            }
        }
        else if (s.TryGetProperty("random", out var random))
        {
            node.Kind = SoundNodeKind.Random;
            // No value selects among random children, so theirs is 0.
            node.Children = random
                .EnumerateArray()
                .Select(c => new SoundChild(0, SoundIds.Of(c.GetString())))
                .ToArray();
        }
        else if (s.TryGetProperty("external", out var slot))
        {
            node.Kind = SoundNodeKind.External;
            node.Slot = SoundIds.Of(slot.GetString());
        }
        else
            throw new ContentSourceException(
                where,
                0,
                $"sound \"{name}\" needs \"media\", \"switch\", \"state\", \"random\" or \"external\""
            );
        return node;
    }

    /// <summary>
    /// Looks the medium up by name, so an unknown name stops the build here instead of leaving an
    /// id that matches nothing. The id was set when CookOne read the media.
    /// </summary>
    private static uint MediaId(
        string mediaName,
        Dictionary<string, BankMedia> media,
        string where,
        string sound
    ) =>
        media.TryGetValue(mediaName, out var m)
            ? m.Id
            : throw new ContentSourceException(
                where,
                0,
                $"sound \"{sound}\" names medium \"{mediaName}\", which the bank lacks"
            );

    /// <summary>
    /// Reads one event and its actions in the order given. As in Node, the first key that matches
    /// decides what an action does. An event without actions is allowed.
    /// </summary>
    private static SoundEventDef Event(
        JsonElement e,
        string where,
        Dictionary<string, SoundNode> nodes,
        SortedDictionary<string, SortedSet<string>> groups
    )
    {
        string name = Str(e, "name", where);
        var actions = new List<SoundAction>();
        foreach (var a in Array(e, "actions"))
        {
            // Cut to whole milliseconds, so 250.9 becomes 250, and limited to ten minutes. It is
            // checked for each action, though only play, stop and stopMusic keep it.
            int fade = (int)Num(a, "fade", 0);
            if (fade is < 0 or > 600_000)
                throw new ContentSourceException(
                    where,
                    0,
                    $"event \"{name}\": a fade lies in 0..600000 ms"
                );
            if (a.TryGetProperty("play", out var play))
            {
                string target = play.GetString() ?? "";
                // Only play must name a sound of this bank; the targets of the other actions are
                // hashed without a check.
                if (!nodes.ContainsKey(target))
                    throw new ContentSourceException(
                        where,
                        0,
                        $"event \"{name}\" plays \"{target}\", which no sound of the bank is"
                    );
                actions.Add(
                    new SoundAction
                    {
                        Kind = SoundActionKind.Play,
                        Target = SoundIds.Of(target),
                        FadeMs = fade,
                    }
                );
            }
            else if (a.TryGetProperty("stop", out var stop))
                actions.Add(
                    new SoundAction
                    {
                        Kind = SoundActionKind.Stop,
                        Target = SoundIds.Of(stop.GetString()),
                        FadeMs = fade,
                    }
                );
            else if (a.TryGetProperty("stopMusic", out _))
                actions.Add(new SoundAction { Kind = SoundActionKind.StopMusic, FadeMs = fade });
            else if (a.TryGetProperty("setState", out var state))
                actions.Add(
                    new SoundAction
                    {
                        Kind = SoundActionKind.SetState,
                        Target = SoundIds.Of(state.GetString()),
                        Value = SoundIds.Of(Str(a, "value", where)),
                    }
                );
            else if (a.TryGetProperty("setSwitch", out var sw))
            {
                string group = sw.GetString() ?? "";
                string value = Str(a, "value", where);
                // A value that an event sets goes into the table even if no sound has a child for
                // it, so the table lists everything that can be set by name.
                if (!groups.TryGetValue(group, out var set))
                    groups[group] = set = new SortedSet<string>(StringComparer.Ordinal);
                set.Add(value);
                actions.Add(
                    new SoundAction
                    {
                        Kind = SoundActionKind.SetSwitch,
                        Target = SoundIds.Of(group),
                        Value = SoundIds.Of(value),
                    }
                );
            }
            else if (a.TryGetProperty("setParameter", out var parameter))
                actions.Add(
                    new SoundAction
                    {
                        Kind = SoundActionKind.SetParameter,
                        Target = SoundIds.Of(parameter.GetString()),
                        Amount = (float)Num(a, "value", 0),
                    }
                );
            else
                throw new ContentSourceException(
                    where,
                    0,
                    $"event \"{name}\": an action is one of play, stop, stopMusic, setState, setSwitch, setParameter"
                );
        }
        return new SoundEventDef
        {
            Id = SoundIds.Of(name),
            Name = name,
            Actions = actions.ToArray(),
        };
    }

    /// <summary>
    /// Walks down from a sound and yields the nodes without children, depth first. The depth limit
    /// ends the walk if sounds contain each other in a circle: the start has depth 0, and nodes
    /// deeper than 8 are dropped. A leaf reached by two ways is yielded twice, which the callers
    /// tolerate, as they only ask for any match or test for duplicates.
    /// </summary>
    private static IEnumerable<SoundNode> Leaves(
        Dictionary<string, SoundNode> nodes,
        uint id,
        int depth = 0
    )
    {
        // An unknown id yields nothing instead of failing.
        var node = nodes.Values.FirstOrDefault(n => n.Id == id);
        if (node == null || depth > 8)
            yield break;
        if (node.Children.Length == 0)
        {
            yield return node;
            yield break;
        }
        foreach (var c in node.Children)
        {
            foreach (var leaf in Leaves(nodes, c.Node, depth + 1))
                yield return leaf;
        }
    }

    /// <summary>
    /// Writes the table that links names to ids. Events and banks keep the order in which they were
    /// cooked, while groups and their values come out sorted, so equal input gives equal bytes.
    /// </summary>
    private static byte[] IdTable(
        List<EventInfo> events,
        List<BankInfo> banks,
        SortedDictionary<string, SortedSet<string>> groups
    )
    {
        using var stream = new MemoryStream();
        // The writer is closed before the stream is read, since disposing it flushes its buffer;
        // reading earlier could cut off the end of the table.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("Events");
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteNumber("Id", e.Id);
                w.WriteString("EventName", e.Name);
                w.WriteNumber("BankId", e.BankId);
                w.WriteBoolean("Is3DSound", e.Is3D);
                w.WriteNumber("MinimumPriority", e.MinimumPriority);
                // The property is left out altogether when the event has no such settings.
                if (e.Density is { } d)
                {
                    w.WritePropertyName("DensityCullingConfig");
                    d.WriteTo(w);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("SwitchGroups");
            foreach (var (group, values) in groups)
            {
                w.WriteStartObject();
                w.WriteString("Name", group);
                // Hashed by the same function as the ids in the sounds and actions, so the table
                // and the banks agree.
                w.WriteNumber("Id", SoundIds.Of(group));
                w.WriteStartArray("Switches");
                foreach (string v in values)
                {
                    w.WriteStartObject();
                    w.WriteString("Name", v);
                    w.WriteNumber("Id", SoundIds.Of(v));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("Banks");
            foreach (var b in banks)
            {
                w.WriteStartObject();
                w.WriteNumber("Id", b.Id);
                w.WriteString("BankName", b.Name);
                // The size is a long but is written within the range of an int: 3,000,000,000
                // becomes 2,147,483,647 instead of wrapping to a negative number.
                w.WriteNumber("MemSize", (int)Math.Min(int.MaxValue, b.MemSize));
                if (b.SubBankInfo != null)
                {
                    w.WritePropertyName("SubBankInfo");
                    JsonSerializer.Serialize(w, b.SubBankInfo);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("HRTFBusIds");
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// A missing section, or one that is not an array, reads as empty, which makes every section
    /// optional. The name hides System.Array inside this class, so that type has to be written in
    /// full here.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray()
            : [];

    /// <summary>
    /// Blank text is refused like missing text, so no id is ever made from an empty "name".
    /// </summary>
    private static string Str(JsonElement e, string name, string where) =>
        e.TryGetProperty(name, out var v)
        && v.ValueKind == JsonValueKind.String
        && !string.IsNullOrWhiteSpace(v.GetString())
            ? v.GetString()!
            : throw new ContentSourceException(where, 0, $"\"{name}\" is missing or not a text");

    /// <summary>
    /// The fallback covers only a missing key. A value of another kind makes GetDouble throw, and
    /// Cook reports it, unlike the reader in AudioSynth, which falls back.
    /// </summary>
    private static double Num(JsonElement e, string name, double fallback) =>
        e.TryGetProperty(name, out var v) ? v.GetDouble() : fallback;

    /// <summary>
    /// A missing key means false; a value that is not a boolean throws and is reported by Cook.
    /// </summary>
    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.GetBoolean();
}
