/*
 * Turns the level held by a CubeMgr into text: Snapshot for exact comparison, Summary for reading
 * and Json for machines, while FirstDifference explains why two snapshots disagree. The three
 * forms read the manager's Params, cubes, faces and slots as they stand at the call, so the
 * parameters must already be set, and a turned face or slot changes the result. Snapshot and
 * Summary walk the cubes in list order and the faces in enum order, and both leave out empty
 * slots. Json takes its level content from a LevelSave supplied by the caller and only the
 * parameters and cube count from the manager.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Paths;
using Nestwork.Persistence;

namespace Nestwork.LevelGen;

/// <summary>Readable and machine forms of the level on the cubes, and a canonical text to compare two levels by.</summary>
public static class LevelReport
{
    /// <summary>
    /// Pins the decimal point: under a culture with a decimal comma 0.5 would print as "0,5", and
    /// snapshots of one level taken on two machines would differ.
    /// </summary>
    private static readonly CultureInfo kInv = CultureInfo.InvariantCulture;

    /// <summary>
    /// "R" writes enough digits to parse back to the same float, so a difference in the last bit
    /// still shows. The "0.###" used by Summary would print both 0.1231 and 0.1234 as 0.123.
    /// </summary>
    private static string F(float v) => v.ToString("R", kInv);

    /// <summary>
    /// Alpha is included, so colours that differ only in W also compare as different.
    /// </summary>
    private static string C(Vector4 c) => "(" + F(c.X) + ", " + F(c.Y) + ", " + F(c.Z) + ", " + F(c.W) + ")";

    /// <summary>
    /// Everything that makes the level what it is, one fact per line, in a fixed order: parameters,
    /// colours, every face's save, every shaped slot where it now stands. Equal texts mean equal levels.
    /// </summary>
    public static string Snapshot(CubeMgr mgr)
    {
        var sb = new StringBuilder();
        var p = mgr.Params!;
        // The count comes from the cubes that exist, not from Params.NumCubes, so it tells what
        // was built.
        sb.Append("level ").Append(p.LvlNum).Append(" cubes ").Append(mgr.Cubes.Count).AppendLine();
        sb.Append("skin ").Append(mgr.Params.PathSkin).Append(" mode ").Append(mgr.Params.PathMode).Append(" symmetry ").Append(mgr.Params.SymmetryMode).AppendLine();
        // These six flags carry no labels and are told apart by position alone; reordering them
        // makes new snapshots differ from any text kept earlier.
        sb.Append("mechanics ").Append(mgr.Params.AllowRotatorPaths).Append(' ').Append(mgr.Params.CreateUnsolvedPaths).Append(' ')
            .Append(mgr.Params.FillEmptySpaces).Append(' ').Append(mgr.Params.AllowNoRotateFaces).Append(' ').Append(mgr.Params.AllowLinkedFaces).Append(' ')
            .Append(mgr.Params.AllowOneWayLinks).AppendLine();
        sb.Append("shader ").Append(F(mgr.Params.HueShiftFaces)).Append(' ').Append(F(mgr.Params.GradIntensity)).Append(' ').Append(F(mgr.Params.GradSpeed))
            .Append(' ').Append(F(mgr.Params.ShadeIntensity)).Append(' ').Append(F(mgr.Params.RainbowSpeed)).Append(' ').Append(mgr.Params.IsGrayScale)
            .Append(' ').Append(mgr.Params.RemoveCentralSide).Append(' ').Append(F(mgr.Params.HeartBeatSpeed)).Append(' ').Append(mgr.Params.RotSFX).AppendLine();
        // The background colours are left out. DrawColors derives them from the centre colour's
        // hue and IsGrayScale, which are both in the text already, so no drawn difference is lost.
        sb.Append("colours ").Append(C(mgr.Params.CenterColor)).Append(' ').Append(C(mgr.Params.PathColor)).Append(' ').Append(C(mgr.Params.UnsolvedColor))
            .Append(' ').Append(C(mgr.Params.RotatorColor)).Append(' ').Append(C(p.OuterColor)).AppendLine();
        foreach (var cube in mgr.Cubes)
        {
            sb.Append("cube ").Append(cube.Id).Append(" colour ").Append(C(cube.GetColor())).AppendLine();
            // kNum is the end marker and not a face; the loop relies on the faces having
            // consecutive values from kBot.
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                var s = cube.GetFace(f).Save;
                // The link fields are written even for a face that is not linked, so differing
                // values there count as a difference, while Summary prints them only when IsLinked
                // holds.
                sb.Append("  face ").Append(f).Append(" rot ").Append(s.Rotation).Append(" turnable ").Append(s.CanBeRotated)
                    .Append(" link ").Append(s.LinkId).Append(" to ").Append(s.LinkedCubeId).Append('.').Append(s.LinkedFace).AppendLine();
            }
        }
        // The centrepiece is not reached through the Cubes loop, so its slots are added
        // separately, ahead of the others; it gets no cube or face lines.
        AppendSlots(sb, mgr.Centerpiece);
        foreach (var cube in mgr.Cubes)
        {
            AppendSlots(sb, cube);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Slot lines follow the order of GetAllPaths, so two snapshots match only if that order is the
    /// same for both.
    /// </summary>
    private static void AppendSlots(StringBuilder sb, Cube cube)
    {
        foreach (var path in cube.GetAllPaths())
        {
            // An empty slot leaves no line at all, and skipping it here is what lets the code
            // below read Info without a null check.
            if (path.IsEmpty())
            {
                continue;
            }
            // Rotation is written as current/solved: "rot 2/0" is a slot standing at 2 whose
            // solved rotation is 0. Turning such a slot therefore changes the snapshot.
            sb.Append("  slot ").Append(path.OwnerId).Append('.').Append(path.Face).Append('.').Append(path.Position)
                .Append(' ').Append(path.Info!.Type).Append(" rot ").Append(path.Rotation).Append('/').Append(path.SolvedRotation)
                .Append(' ').Append(path.Type).Append(path.IsTargetPath ? " target" : "").AppendLine();
        }
    }

    /// <summary>The first line where two snapshots differ, for a one-line reason.</summary>
    public static string FirstDifference(string a, string b)
    {
        // Splitting at '\n' leaves a '\r' on each line where the platform's newline is "\r\n"; the
        // Trim below removes it, along with indentation.
        var la = a.Split('\n');
        var lb = b.Split('\n');
        // Runs to the longer text, with "(end)" standing for lines past the shorter one: "a\nb"
        // against "a" gives 'b' vs '(end)'. Snapshots end in a newline, so their split has a last
        // empty item, and one extra line at the end shows against '' instead.
        for (var i = 0; i < Math.Max(la.Length, lb.Length); i++)
        {
            var x = i < la.Length ? la[i].Trim() : "(end)";
            var y = i < lb.Length ? lb[i].Trim() : "(end)";
            // Lines are compared by index and never realigned, so an inserted line is reported
            // against the line that took its place in the other text.
            if (x != y)
            {
                return "'" + x + "' vs '" + y + "'";
            }
        }
        return "no difference";
    }

    /// <summary>A summary for people: parameters, colours, cubes, links, targets, rotators and paths.</summary>
    public static string Summary(CubeMgr mgr)
    {
        var p = mgr.Params!;
        var sb = new StringBuilder();
        // Levels count from 0 but are shown from 1. Widening to long before adding keeps
        // int.MaxValue from wrapping: it shows as 2147483648.
        sb.Append("Level ").Append(p.LvlNum).Append(" (shown as ").Append((long)p.LvlNum + 1).AppendLine(")");
        sb.Append("  cubes: ").Append(mgr.Cubes.Count).Append(", line style ").Append(mgr.Params.PathSkin).Append(", path mode ")
            .Append(mgr.Params.PathMode).Append(", symmetry ").Append(mgr.Params.SymmetryMode).AppendLine();
        sb.Append("  mechanics: rotators ").Append(YesNo(mgr.Params.AllowRotatorPaths)).Append(", decoys ").Append(YesNo(mgr.Params.CreateUnsolvedPaths))
            .Append(", filler ").Append(YesNo(mgr.Params.FillEmptySpaces)).Append(", locked faces ").Append(YesNo(mgr.Params.AllowNoRotateFaces))
            .Append(", linked faces ").Append(YesNo(mgr.Params.AllowLinkedFaces)).Append(", one-way links ").Append(YesNo(mgr.Params.AllowOneWayLinks)).AppendLine();
        // "0.###" rounds to at most three decimals and drops trailing zeros, so 0.5 stays "0.5"
        // and 0.0004 prints as "0".
        sb.Append("  look: hue shift ").Append(mgr.Params.HueShiftFaces.ToString("0.###", kInv)).Append(", gradient ")
            .Append(mgr.Params.GradIntensity.ToString("0.###", kInv)).Append(" at speed ").Append(mgr.Params.GradSpeed.ToString("0.###", kInv))
            .Append(", shade ").Append(mgr.Params.ShadeIntensity.ToString("0.###", kInv)).Append(", rainbow ").Append(mgr.Params.RainbowSpeed.ToString("0.###", kInv))
            .Append(", grey ").Append(YesNo(mgr.Params.IsGrayScale)).Append(", panels hidden ").Append(YesNo(mgr.Params.RemoveCentralSide)).AppendLine();
        sb.Append("  heartbeat: ").Append(mgr.Params.HeartBeatSpeed.ToString("0.###", kInv)).Append(" per second, rotation sound ").Append(mgr.Params.RotSFX).AppendLine();
        sb.Append("  colours: centre #").Append(Mathk.RGBToHex(mgr.Params.CenterColor)).Append(", outer #").Append(Mathk.RGBToHex(p.OuterColor))
            .Append(", path #").Append(Mathk.RGBToHex(mgr.Params.PathColor)).Append(", unsolved #").Append(Mathk.RGBToHex(mgr.Params.UnsolvedColor))
            .Append(", rotator #").Append(Mathk.RGBToHex(mgr.Params.RotatorColor)).Append(", background #").Append(Mathk.RGBToHex(p.BgColor))
            .Append(" to #").Append(Mathk.RGBToHex(p.BgColorAlt)).AppendLine();

        // Link lines collect here while the cube lines go to the main builder, so one pass over
        // the faces fills two sections and the links can follow after the last cube.
        var links = new StringBuilder();
        foreach (var cube in mgr.Cubes)
        {
            sb.Append("  cube ").Append(cube.Id).Append(": scale ").Append(cube.Scale.ToString("0.####", kInv));
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                var s = cube.GetFace(f).Save;
                sb.Append(", ").Append(f).Append(" turned ").Append(s.Rotation);
                if (!s.CanBeRotated)
                {
                    sb.Append(" (locked)");
                }
                if (s.IsLinked())
                {
                    links.Append("    link ").Append(s.LinkId).Append(": ").Append(cube.Id).Append('.').Append(f).Append(" drives ")
                        .Append(s.LinkedCubeId).Append('.').Append(s.LinkedFace).AppendLine();
                }
            }
            sb.AppendLine();
        }
        // With no links the heading reads "links: none"; otherwise it stands alone and the
        // collected lines follow.
        sb.Append("  links:").AppendLine(links.Length == 0 ? " none" : "");
        sb.Append(links);

        sb.Append("  targets: ").Append(mgr.TargetPaths.Count).AppendLine();
        foreach (var t in mgr.TargetPaths)
        {
            sb.Append("    ").Append(SlotName(t)).AppendLine();
        }
        var rotators = new List<PathInst>();
        // Sorted by enum value, so the counts print in a fixed order whatever order the slots are
        // met in.
        var byType = new SortedDictionary<PathType, int>();
        var byShape = new SortedDictionary<PathInfoType, int>();
        var total = 0;
        // The centrepiece's slots count toward these totals, although the "cubes" figure above
        // covers only mgr.Cubes.
        foreach (var cube in AllCubes(mgr))
        {
            foreach (var path in cube.GetAllPaths())
            {
                if (path.IsEmpty())
                {
                    continue;
                }
                total++;
                // GetValueOrDefault gives 0 for a type not met before, so its first slot stores 1.
                byType[path.Type] = byType.GetValueOrDefault(path.Type) + 1;
                byShape[path.Info!.Type] = byShape.GetValueOrDefault(path.Info.Type) + 1;
                if (path.Type == PathType.kTapRotate)
                {
                    rotators.Add(path);
                }
            }
        }
        // Counted from the slots present; the "rotators" word under mechanics is only the
        // permission drawn for the level, so it can say yes while this says 0.
        sb.Append("  rotators: ").Append(rotators.Count).AppendLine();
        foreach (var r in rotators)
        {
            sb.Append("    ").Append(SlotName(r)).Append(" at ").Append(r.Rotation).Append(", solved at ").Append(r.SolvedRotation).AppendLine();
        }
        sb.Append("  paths: ").Append(total);
        foreach (var (t, n) in byType)
        {
            sb.Append(", ").Append(t).Append(' ').Append(n);
        }
        sb.AppendLine();
        sb.Append("   by shape:");
        foreach (var (s, n) in byShape)
        {
            sb.Append(' ').Append(s).Append(' ').Append(n);
        }
        sb.AppendLine();
        return sb.ToString();
    }

    /// <summary>
    /// Yields the centrepiece first, then Cubes, which is the slot order Snapshot uses too. It is
    /// lazy, so the list must not change while a caller is looping.
    /// </summary>
    private static IEnumerable<Cube> AllCubes(CubeMgr mgr)
    {
        yield return mgr.Centerpiece;
        foreach (var c in mgr.Cubes)
        {
            yield return c;
        }
    }

    /// <summary>
    /// A position is one index covering faces, edges and centres; whatever is neither a face nor an
    /// edge index is read as a centre. Info may be null here, since targets are not filtered for
    /// emptiness, and the shape is then left blank.
    /// </summary>
    private static string SlotName(PathInst p)
    {
        var pos = PathUtl.IsFaceIdx(p.Position) ? "Face." + PathUtl.GetFacePosFromIdx(p.Position)
            : PathUtl.IsEdgeIdx(p.Position) ? "Edge." + PathUtl.GetEdgePosFromIdx(p.Position)
            : "Center." + PathUtl.GetCenterPosFromIdx(p.Position);
        return p.OwnerId + "." + p.Face + "." + pos + " " + p.Info?.Type;
    }

    private static string YesNo(bool b) => b ? "yes" : "no";

    /// <summary>The level's save record and its parameters as one JSON object.</summary>
    public static string Json(CubeMgr mgr, LevelSave save)
    {
        // The save is not checked against the manager: the caller must pass the record of the
        // level that is now on the cubes, or the two halves of the object describe different
        // levels.
        var p = mgr.Params!;
        using var ms = new MemoryStream();
        // The writer buffers its output, so this block must close, flushing it into the stream,
        // before ToArray reads the bytes below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("level", p.LvlNum);
            w.WriteStartObject("params");
            w.WriteNumber("NumCubes", mgr.Cubes.Count);
            // Enums are written by name, so renaming a member changes the output for its readers.
            w.WriteString("PathSkin", mgr.Params.PathSkin.ToString());
            w.WriteString("SymmetryMode", mgr.Params.SymmetryMode.ToString());
            w.WriteString("PathMode", mgr.Params.PathMode.ToString());
            w.WriteBoolean("AllowRotatorPaths", mgr.Params.AllowRotatorPaths);
            w.WriteBoolean("CreateUnsolvedPaths", mgr.Params.CreateUnsolvedPaths);
            w.WriteBoolean("FillEmptySpaces", mgr.Params.FillEmptySpaces);
            w.WriteBoolean("AllowNoRotateFaces", mgr.Params.AllowNoRotateFaces);
            w.WriteBoolean("AllowLinkedFaces", mgr.Params.AllowLinkedFaces);
            w.WriteBoolean("AllowOneWayLinks", mgr.Params.AllowOneWayLinks);
            // JSON has no NaN or infinity, and the writer throws on either, so the float
            // parameters must be finite.
            w.WriteNumber("HueShiftFaces", mgr.Params.HueShiftFaces);
            w.WriteNumber("GradIntensity", mgr.Params.GradIntensity);
            w.WriteNumber("GradSpeed", mgr.Params.GradSpeed);
            w.WriteNumber("ShadeIntensity", mgr.Params.ShadeIntensity);
            w.WriteNumber("RainbowSpeed", mgr.Params.RainbowSpeed);
            w.WriteBoolean("IsGrayScale", mgr.Params.IsGrayScale);
            w.WriteBoolean("RemoveCentralSide", mgr.Params.RemoveCentralSide);
            w.WriteNumber("HeartBeatSpeed", mgr.Params.HeartBeatSpeed);
            w.WriteString("RotSFX", mgr.Params.RotSFX.ToString());
            WriteColor(w, "CenterColor", mgr.Params.CenterColor);
            WriteColor(w, "OuterColor", p.OuterColor);
            WriteColor(w, "PathColor", mgr.Params.PathColor);
            WriteColor(w, "UnsolvedColor", mgr.Params.UnsolvedColor);
            WriteColor(w, "RotatorColor", mgr.Params.RotatorColor);
            WriteColor(w, "BgColor", p.BgColor);
            WriteColor(w, "BgColorAlt", p.BgColorAlt);
            w.WriteEndObject();
            w.WritePropertyName("LevelSave");
            // The save file's own encoding of the record, so the two never drift apart.
            using var doc = JsonDocument.Parse(SaveFile.Serialize(new SaveData { CurLvl = p.LvlNum, CurLvlData = save }));
            // The SaveData wrapper exists only to get the record encoded; its CurLvlData element
            // is copied out and the rest dropped. GetProperty throws if the serializer writes that
            // member under another name.
            doc.RootElement.GetProperty(nameof(SaveData.CurLvlData)).WriteTo(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// Writes a four-number array in X, Y, Z, W order, alpha last; readers depend on the position
    /// since the components have no names.
    /// </summary>
    private static void WriteColor(Utf8JsonWriter w, string name, Vector4 c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(c.X);
        w.WriteNumberValue(c.Y);
        w.WriteNumberValue(c.Z);
        w.WriteNumberValue(c.W);
        w.WriteEndArray();
    }
}
