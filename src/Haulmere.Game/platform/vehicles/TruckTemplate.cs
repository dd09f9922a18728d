/*
 * Turns truck descriptions written in JSON into checked, in-memory templates. Reading the shared
 * list of trucks for the first time loads the content folder, and each file's text is parsed into
 * one template. Parsing goes section by section through a small reader that fetches a property,
 * checks its kind and range, and throws an exception naming file and field at the first problem.
 * So a caller gets a fully read template or an exception, never a half-filled one. Some limits
 * depend on values read earlier, such as body size before wheels and idle speed before top engine
 * speed, so the reading order matters.
 */
using System.Numerics;
using System.Text.Json;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>One wheel of a truck template, in the truck's frame (+Z forward, origin on the ground under the body's centre).</summary>
public sealed class TruckWheelData
{
    /// <summary>
    /// Metres. Parse holds X within half the body width and Z within half its length, so the size
    /// has to be known before a wheel can be checked.
    /// </summary>
    public float X, Z, Radius, Width;
    /// <summary>
    /// Independent flags: one wheel may both steer and drive. Parse demands at least one wheel of
    /// each kind per truck.
    /// </summary>
    public bool Steer, Drive;
}

/// <summary>
/// A truck as its content file describes it: size, mass, engine, gears, grip, wheels, colours and camera values.
/// Read and validated by <see cref="TruckTemplates"/>; built into objects by <see cref="TruckFactory"/>.
/// </summary>
public sealed class TruckTemplate
{
    /// <summary>
    /// The name handed to Parse, which LoadDirectory gives without its folder.
    /// </summary>
    public string FileName = "";
    public string Name = "";
    /// <summary>
    /// One of five lower-case words checked in Parse. The file must give it, so this default only
    /// shows on a template built without Parse.
    /// </summary>
    public string Style = "pickup";
    public float Mass;
    /// <summary>Body footprint and height (metres); wheels must stand within the footprint.</summary>
    public float Width, Length, Height;
    public float RideHeight;            // underside of the chassis above the ground
    /// <summary>
    /// Y counts from the ground, not from the chassis, so it is compared with RideHeight + Height.
    /// </summary>
    public Vector3 CenterOfMass;        // truck frame
    public TruckWheelData[] Wheels = Array.Empty<TruckWheelData>();
    public float SuspensionDistance, Spring, Damper;
    /// <summary>Peak tyre friction forwards and sideways; the sliding share of it past the peak, and the slip angle (tangent) of the
    /// sideways peak.</summary>
    public float ForwardGrip, SidewaysGrip, SlideGrip = 0.75f, PeakSlipAngle = 0.12f;
    /// <summary>
    /// Parse keeps MinEngineRPM &lt;= PeakTorqueRPM &lt;= MaxEngineRPM, with at least 500 rpm
    /// between the two ends.
    /// </summary>
    public float MaxEngineTorque, MinEngineRPM, MaxEngineRPM, PeakTorqueRPM;
    /// <summary>Torque curve as (rpm, N·m) points; empty shapes one around the peak.</summary>
    public Vector2[] TorqueCurve = Array.Empty<Vector2>();
    /// <summary>
    /// LaunchRPM has no fixed default because its fallback is worked out from PeakTorqueRPM in
    /// Parse. The other two keep these values when the file leaves them out.
    /// </summary>
    public float EngineInertia = 0.6f, EngineBrakeTorque = 80f, LaunchRPM;
    /// <summary>
    /// Ratios in the order the file lists them; a parsed template has at least one.
    /// </summary>
    public float[] Gears = Array.Empty<float>();
    public float ReverseGear, FinalDrive, ShiftTime = 0.3f;
    /// <summary>Service brake per wheel and its build-up time (s); handbrake per rear wheel.</summary>
    public float BrakeTorque, HandbrakeTorque, BrakeBuildUp = 0.5f;
    /// <summary>
    /// HighSpeedSteerAngleAtSpeed is a speed in km/h, not an angle: it is the speed that
    /// HighSpeedSteerAngle belongs to.
    /// </summary>
    public float MaxSteerAngle, HighSpeedSteerAngle, HighSpeedSteerAngleAtSpeed;
    /// <summary>Seconds from the centre to full lock on keys.</summary>
    public float SteerLockTime = 0.6f;
    /// <summary>Governed top speed (km/h); on the light trucks it is out of reach and drag sets the top speed.</summary>
    public float TopSpeed, DragCoefficient, FrontalArea, AntiRoll;
    /// <summary>Rear anti-roll bar; the front one is <see cref="AntiRoll"/>.</summary>
    public float AntiRollRear;
    public float NitroMultiplier = 1.5f;
    /// <summary>Seconds with no wheel on the ground before the level is lost. Longer than the 3 s after which a tipped truck
    /// may be put back on the road, so a player on its side gets the chance to do so.</summary>
    public float AirTimeToGameOver = 3f;
    /// <summary>
    /// Camera values, read from the file's "camera" section.
    /// </summary>
    public float TowDistance, TowHeight;
    public Color BodyColor, CabColor, TrimColor, ChassisColor;
}

/// <summary>Thrown for a truck file with impossible values; the message names the file and the field.</summary>
public sealed class TruckTemplateException : Exception
{
    /// <summary>
    /// The file name given to Parse, not the truck's display name.
    /// </summary>
    public string Template { get; }
    /// <summary>
    /// Path of the value inside the JSON, such as "wheels[2].radius", or "(file)" when the document
    /// as a whole can't be used.
    /// </summary>
    public string Field { get; }
    public TruckTemplateException(string template, string field, string problem)
        : base($"truck template '{template}': field '{field}': {problem}") { Template = template; Field = field; }
}

/// <summary>Loads the truck templates from content/trucks/*.json, in file-name order (01-…, 02-…).</summary>
public static class TruckTemplates
{
    /// <summary>
    /// Built from the program's own folder, so the working directory it is started from makes no
    /// difference.
    /// </summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content", "trucks");

    /// <summary>
    /// Null until All is first read. If loading throws, it stays null and the next read tries
    /// again. Later readers share the same list and the same mutable templates, so a change to one
    /// is seen by all of them.
    /// </summary>
    static List<TruckTemplate> cached;

    /// <summary>All templates of the content folder, loaded once.</summary>
    public static IReadOnlyList<TruckTemplate> All => cached ??= LoadDirectory(ContentDirectory);

    /// <summary>
    /// Parses all files before returning, so a single bad file throws and no list comes back. A
    /// missing or empty folder throws as well, which means a returned list holds at least one
    /// truck.
    /// </summary>
    public static List<TruckTemplate> LoadDirectory(string dir)
    {
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"truck templates folder '{dir}' is missing");
        // GetFiles promises no order, so the names are sorted here. The comparison goes character
        // by character, which is why numbers need leading zeros: "02-" sorts before "10-", but
        // "2-" would sort after it.
        var files = Directory.GetFiles(dir, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new FileNotFoundException($"no truck templates in '{dir}'");
        return files.Select(f => Parse(Path.GetFileName(f), File.ReadAllText(f))).ToList();
    }

    /// <summary>
    /// Works on text alone and touches no disk; fileName only labels the template and its errors.
    /// Property names it doesn't ask for are ignored.
    /// </summary>
    public static TruckTemplate Parse(string fileName, string json)
    {
        JsonDocument doc;
        // Hand-written files may hold comments and trailing commas. Syntax errors are rewrapped so
        // that they name the file like other template errors.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new TruckTemplateException(fileName, "(file)", $"not valid JSON: {e.Message}"); }
        // Elements read from the document are unusable once it is disposed at the end of this
        // method, so the template keeps only copied numbers, strings and arrays.
        using var docScope = doc;
        var r = new Reader(fileName);
        var root = doc.RootElement;
        // Must come before the TryGetProperty calls on root below, which throw
        // InvalidOperationException on anything but an object.
        if (root.ValueKind != JsonValueKind.Object) throw new TruckTemplateException(fileName, "(file)", "expected an object");
        var t = new TruckTemplate { FileName = fileName };
        t.Name = r.Str(root, "name");
        t.Style = r.Str(root, "style");
        // The match is case-sensitive, so "Pickup" is refused.
        if (t.Style is not ("pickup" or "flatbed" or "tipper" or "tanker" or "tractor")) throw r.Bad("style", $"unknown style '{t.Style}' (pickup, flatbed, tipper, tanker, tractor)");
        t.Mass = r.Num(root, "mass", 100, 100000);
        var size = r.Obj(root, "size");
        t.Width = r.Num(size, "width", 1, 4, "size.");
        t.Length = r.Num(size, "length", 2, 16, "size.");
        t.Height = r.Num(size, "height", 1, 5, "size.");
        t.RideHeight = r.Num(size, "rideHeight", 0.2f, 2, "size.");
        t.CenterOfMass = r.Vec(root, "centerOfMass");

        if (!root.TryGetProperty("wheels", out var wheels) || wheels.ValueKind != JsonValueKind.Array) throw r.Bad("wheels", "missing (a list of wheels)");
        var list = new List<TruckWheelData>();
        int i = 0;
        foreach (var w in wheels.EnumerateArray())
        {
            // Gives errors the wheel's position, counted from zero: the third wheel reports as
            // "wheels[2].radius".
            string p = $"wheels[{i}].";
            var wd = new TruckWheelData
            {
                X = r.Num(w, "x", -10, 10, p), Z = r.Num(w, "z", -10, 10, p),
                Radius = r.Num(w, "radius", 0.2f, 1.5f, p), Width = r.Num(w, "width", 0.1f, 1f, p),
                Steer = r.Bool(w, "steer", p), Drive = r.Bool(w, "drive", p),
            };
            // Tests the wheel's centre, not the tyre's outer edge. The 0.1 mm margin absorbs float
            // rounding for wheels set exactly on the edge: at width 2.5, x = 1.25 passes and x =
            // 1.26 fails.
            if (MathF.Abs(wd.X) > t.Width / 2 + 1e-4f) throw r.Bad(p + "x", $"wheel lies outside the body (|x| = {MathF.Abs(wd.X)} m, half width {t.Width / 2} m)");
            if (MathF.Abs(wd.Z) > t.Length / 2 + 1e-4f) throw r.Bad(p + "z", $"wheel lies outside the body (|z| = {MathF.Abs(wd.Z)} m, half length {t.Length / 2} m)");
            list.Add(wd); i++;
        }
        // The next test would also catch zero wheels; this one gives an empty list its own
        // message.
        if (list.Count == 0) throw r.Bad("wheels", "a truck needs wheels (none given)");
        if (list.Count < 4) throw r.Bad("wheels", $"a truck needs at least four wheels (front-left, front-right, rear-left, rear-right), got {list.Count}");
        if (!list.Any(w => w.Drive)) throw r.Bad("wheels", "no wheel is driven");
        if (!list.Any(w => w.Steer)) throw r.Bad("wheels", "no wheel steers");
        t.Wheels = list.ToArray();

        var sus = r.Obj(root, "suspension");
        t.SuspensionDistance = r.Num(sus, "distance", 0.05f, 1.5f, "suspension.");
        t.Spring = r.Num(sus, "spring", 1000, 2e6f, "suspension.");
        t.Damper = r.Num(sus, "damper", 100, 5e5f, "suspension.");
        var grip = r.Obj(root, "grip");
        t.ForwardGrip = r.Num(grip, "forward", 0.1f, 3, "grip.");
        t.SidewaysGrip = r.Num(grip, "sideways", 0.1f, 3, "grip.");
        // Pattern for optional values: an absent key keeps the field's initial value, but a key
        // that is present must be valid, so null or text still throws.
        if (grip.TryGetProperty("slide", out _)) t.SlideGrip = r.Num(grip, "slide", 0.2f, 1, "grip.");
        if (grip.TryGetProperty("peakSlipAngle", out _)) t.PeakSlipAngle = r.Num(grip, "peakSlipAngle", 0.02f, 0.5f, "grip.");
        var eng = r.Obj(root, "engine");
        t.MaxEngineTorque = r.Num(eng, "maxTorque", 50, 20000, "engine.");
        t.MinEngineRPM = r.Num(eng, "idleRPM", 300, 3000, "engine.");
        // The lower limit moves with the idle speed: idle 800 requires at least 1300. Idle must
        // therefore be read first, and the peak after both.
        t.MaxEngineRPM = r.Num(eng, "maxRPM", t.MinEngineRPM + 500, 12000, "engine.");
        t.PeakTorqueRPM = r.Num(eng, "peakRPM", t.MinEngineRPM, t.MaxEngineRPM, "engine.");
        if (eng.TryGetProperty("curve", out _))
        {
            t.TorqueCurve = r.Points(eng, "curve", "engine.");
            // Equal neighbours are refused too, so no two points share an rpm: speeds 800, 1500,
            // 1500 fail at "engine.curve[2]". Points has already ensured at least two entries.
            for (int k = 1; k < t.TorqueCurve.Length; k++)
                if (t.TorqueCurve[k].X <= t.TorqueCurve[k - 1].X) throw r.Bad($"engine.curve[{k}]", "rpm must rise from point to point");
        }
        if (eng.TryGetProperty("inertia", out _)) t.EngineInertia = r.Num(eng, "inertia", 0.05f, 20, "engine.");
        if (eng.TryGetProperty("braking", out _)) t.EngineBrakeTorque = r.Num(eng, "braking", 0, 5000, "engine.");
        // Without a launch speed, 80 % of the peak torque speed is used: a peak of 2000 gives
        // 1600.
        t.LaunchRPM = eng.TryGetProperty("launchRPM", out _) ? r.Num(eng, "launchRPM", t.MinEngineRPM, t.MaxEngineRPM, "engine.") : t.PeakTorqueRPM * 0.8f;
        t.Gears = r.Nums(root, "gears", 0.3f, 20f);
        // Written as a positive ratio; a negative number is refused.
        t.ReverseGear = r.Num(root, "reverseGear", 0.3f, 20);
        t.FinalDrive = r.Num(root, "finalDrive", 1, 15);
        if (root.TryGetProperty("shiftTime", out _)) t.ShiftTime = r.Num(root, "shiftTime", 0.05f, 3);
        var brakes = r.Obj(root, "brakes");
        t.BrakeTorque = r.Num(brakes, "torque", 100, 1e5f, "brakes.");
        t.HandbrakeTorque = r.Num(brakes, "handbrake", 100, 1e5f, "brakes.");
        if (brakes.TryGetProperty("buildUp", out _)) t.BrakeBuildUp = r.Num(brakes, "buildUp", 0.02f, 3, "brakes.");
        var steer = r.Obj(root, "steering");
        t.MaxSteerAngle = r.Num(steer, "max", 5, 60, "steering.");
        t.HighSpeedSteerAngle = r.Num(steer, "atSpeed", 1, 60, "steering.");
        t.HighSpeedSteerAngleAtSpeed = r.Num(steer, "speedKmh", 10, 300, "steering.");
        if (steer.TryGetProperty("lockTime", out _)) t.SteerLockTime = r.Num(steer, "lockTime", 0.05f, 5, "steering.");
        t.TopSpeed = r.Num(root, "topSpeed", 20, 300);
        if (root.TryGetProperty("airTimeToGameOver", out _)) t.AirTimeToGameOver = r.Num(root, "airTimeToGameOver", 1, 60);
        t.DragCoefficient = r.Num(root, "dragCoefficient", 0.1f, 2);
        t.FrontalArea = r.Num(root, "frontalArea", 1, 15);
        t.AntiRoll = r.Num(root, "antiRoll", 0, 1e6f);
        // Without its own value the rear bar copies the front one, so antiRoll must be read first.
        // An explicit 0 is kept as 0.
        t.AntiRollRear = root.TryGetProperty("antiRollRear", out _) ? r.Num(root, "antiRollRear", 0, 1e6f) : t.AntiRoll;
        if (root.TryGetProperty("nitroMultiplier", out _)) t.NitroMultiplier = r.Num(root, "nitroMultiplier", 1, 4);
        var cam = r.Obj(root, "camera");
        t.TowDistance = r.Num(cam, "towDistance", 2, 60, "camera.");
        t.TowHeight = r.Num(cam, "towHeight", 0.5f, 30, "camera.");
        var col = r.Obj(root, "colors");
        t.BodyColor = r.Col(col, "body", "colors."); t.CabColor = r.Col(col, "cab", "colors.");
        t.TrimColor = r.Col(col, "trim", "colors."); t.ChassisColor = r.Col(col, "chassis", "colors.");
        // The upper limit is the roof measured from the ground: rideHeight 0.5 and height 1.5
        // allow Y up to 2.0. Y = 0 is refused.
        if (t.CenterOfMass.Y <= 0 || t.CenterOfMass.Y > t.RideHeight + t.Height) throw r.Bad("centerOfMass", "the centre of mass must lie inside the body's height");
        return t;
    }

    /// <summary>
    /// Typed access to JSON properties for one file. In its methods, prefix only completes the path
    /// shown in errors and plays no part in the lookup.
    /// </summary>
    sealed class Reader
    {
        readonly string file;
        public Reader(string file) => this.file = file;
        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw" themselves and
        /// the compiler knows the path ends there.
        /// </summary>
        public TruckTemplateException Bad(string field, string problem) => new(file, field, problem);

        JsonElement Get(JsonElement o, string name, string prefix)
        {
            // A parent that isn't an object also counts as "missing": a wheel list of [5] reports
            // "wheels[0].x". A JSON null is found and passed on, and the caller's kind check then
            // rejects it.
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v)) throw Bad(prefix + name, "missing");
            return v;
        }

        public JsonElement Obj(JsonElement o, string name, string prefix = "")
        {
            var v = Get(o, name, prefix);
            if (v.ValueKind != JsonValueKind.Object) throw Bad(prefix + name, "expected an object");
            return v;
        }

        public string Str(JsonElement o, string name, string prefix = "")
        {
            var v = Get(o, name, prefix);
            // Blank text is refused, but accepted text is returned with any surrounding spaces.
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Bad(prefix + name, "expected a non-empty text");
            return v.GetString();
        }

        public bool Bool(JsonElement o, string name, string prefix = "")
        {
            var v = Get(o, name, prefix);
            // Only the JSON literals count; 1 or "true" in quotes is refused.
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad(prefix + name, "expected true or false");
            return v.GetBoolean();
        }

        public float Num(JsonElement o, string name, float min, float max, string prefix = "")
        {
            var v = Get(o, name, prefix);
            // The kind is tested first because TryGetDouble throws on a non-number. The finite
            // test stops literals too large for a double, such as 1e999.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) throw Bad(prefix + name, "expected a number");
            // Only a clearer message for zero and negatives when the minimum is positive. Where
            // min is 0, as for antiRoll, zero is accepted and -1 falls to the range test below.
            if (d <= 0 && min > 0) throw Bad(prefix + name, $"must be more than zero, got {d}");
            if (d < min || d > max) throw Bad(prefix + name, $"must be between {min} and {max}, got {d}");
            return (float)d;
        }

        public float[] Nums(JsonElement o, string name, float min, float max, string prefix = "")
        {
            var v = Get(o, name, prefix);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw Bad(prefix + name, "expected a non-empty list of numbers");
            var list = new List<float>();
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                // Errors name the entry, so a bad third gear reports as "gears[2]".
                if (e.ValueKind != JsonValueKind.Number || !double.IsFinite(e.GetDouble())) throw Bad($"{prefix}{name}[{i}]", "expected a number");
                double d = e.GetDouble();
                if (d < min || d > max) throw Bad($"{prefix}{name}[{i}]", $"must be between {min} and {max}, got {d}");
                list.Add((float)d); i++;
            }
            return list.ToArray();
        }

        /// <summary>A list of [x, y] pairs.</summary>
        public Vector2[] Points(JsonElement o, string name, string prefix = "")
        {
            var v = Get(o, name, prefix);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) throw Bad(prefix + name, "expected a list of at least two [rpm, torque] points");
            var list = new List<Vector2>();
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                // Checks both entries before the conversion below, since GetDouble throws on
                // anything but a number.
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                    throw Bad($"{prefix}{name}[{i}]", "expected [rpm, torque]");
                var a = e.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
                // Tested after narrowing to float, so a value like 1e39, fine as a double but
                // infinite as a float, is refused. Zero torque is allowed, zero rpm is not.
                if (!(a[0] > 0) || a[1] < 0 || !float.IsFinite(a[0]) || !float.IsFinite(a[1])) throw Bad($"{prefix}{name}[{i}]", "rpm must be above zero and torque not below it");
                list.Add(new Vector2(a[0], a[1])); i++;
            }
            return list.ToArray();
        }

        /// <summary>
        /// Checks only for three numbers and sets no range; Parse limits the centre of mass height
        /// itself.
        /// </summary>
        public Vector3 Vec(JsonElement o, string name, string prefix = "")
        {
            var v = Get(o, name, prefix);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
                throw Bad(prefix + name, "expected [x, y, z]");
            var a = v.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
            return new Vector3(a[0], a[1], a[2]);
        }

        public Color Col(JsonElement o, string name, string prefix = "")
        {
            var s = Str(o, name, prefix);
            // Only the two exception types that signal bad text become template errors; others
            // pass through unchanged.
            try { return Color.FromHex(s); }
            catch (Exception e) when (e is FormatException or ArgumentException) { throw Bad(prefix + name, $"'{s}' is not a #RRGGBB colour"); }
        }
    }
}
