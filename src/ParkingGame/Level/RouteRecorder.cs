using System.Globalization;
using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

/// <summary>
/// For level makers: records the path the player drives as a reference route, legs forward and
/// in reverse with their top speed and waypoints of the vehicle's centre (half-way between its
/// end colliders) every <see cref="spacing"/> metres, and writes it to <see cref="path"/> when
/// it ends (the game closes, or a new vehicle appears and a new recording begins). The legs are
/// written as a level file's "route", ready to smooth and paste into a level.
/// </summary>
public class RouteRecorder : Behaviour
{
    public string path = "";
    /// <summary>Metres between waypoints.</summary>
    public float spacing = 0.5f;
    /// <summary>Below this speed (m/s) the vehicle stands; standing neither records nor changes the direction.</summary>
    public float standstill = 0.1f;

    sealed class Leg(bool reverse)
    {
        public readonly bool Reverse = reverse;
        public readonly List<Vector2> Points = new(256);
        public float TopSpeed;
    }

    readonly List<Leg> legs = [];
    SceneObject? player, front, back;
    RigidBody? body;

    /// <summary>The legs recorded so far.</summary>
    public int LegCount => legs.Count;

    /// <summary>Starts a recorder that lives across scene loads and writes to <paramref name="file"/>.</summary>
    public static RouteRecorder Start(GameEngine engine, string file)
    {
        var holder = engine.CreateObject("Route Recorder");
        engine.KeepAcrossLoads(holder);
        var recorder = holder.AddComponent<RouteRecorder>();
        recorder.path = file;
        return recorder;
    }

    protected override void OnFrame()
    {
        var found = Engine.FindWithTag("Player");
        if (found != player)
        {
            // A new attempt (or a new scene): what was driven so far is kept, and a new recording begins.
            if (player != null) Save();
            legs.Clear();
            player = found;
            body = found?.GetComponent<RigidBody>();
            front = Engine.FindWithTag("Front");
            back = Engine.FindWithTag("Back");
        }
        if (player == null || body == null) return;

        var t = player.Transform;
        var heading = new Vector2(t.Forward.X, t.Forward.Z);
        if (heading.LengthSquared() < 1e-6f) return;
        heading = Vector2.Normalize(heading);
        float speed = Vector2.Dot(new Vector2(body.Velocity.X, body.Velocity.Z), heading);
        if (MathF.Abs(speed) < standstill) return;

        var centre = Centre(t.Position);
        bool reverse = speed < 0;
        if (legs.Count == 0 || legs[^1].Reverse != reverse)
        {
            var leg = new Leg(reverse);
            // A leg begins where the last one ended.
            leg.Points.Add(legs.Count > 0 ? legs[^1].Points[^1] : centre);
            legs.Add(leg);
        }
        var current = legs[^1];
        current.TopSpeed = MathF.Max(current.TopSpeed, MathF.Abs(speed));
        if (Vector2.Distance(current.Points[^1], centre) >= spacing) current.Points.Add(centre);
    }

    Vector2 Centre(Vector3 fallback)
    {
        var p = front != null && back != null && !front.IsDestroyed && !back.IsDestroyed
            ? (front.Transform.Position + back.Transform.Position) / 2
            : fallback;
        return new Vector2(p.X, p.Z);
    }

    protected override void OnDestroyed() => Save();

    /// <summary>Writes the recording (when it holds any waypoint beyond its first), through a temporary file.</summary>
    public void Save()
    {
        if (string.IsNullOrEmpty(path) || !legs.Any(l => l.Points.Count > 1)) return;
        try
        {
            var full = Engine.Services.Get<ParkingGame.Platform.ITextFileSaver>().Save(path, Json());
            Log.LogInformation("Route of {Legs} legs written to {File}", legs.Count, full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.LogWarning("The driven route could not be written to {File}: {Reason}", path, ex.Message);
        }
    }

    /// <summary>The recording as a level file's route: one leg per line group, one waypoint per line.</summary>
    public string Json()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n  \"scene\": \"").Append(JsonEscape(Engine.ActiveSceneName)).Append("\",\n  \"route\": [\n");
        var kept = legs.Where(l => l.Points.Count > 1).ToList();
        for (int i = 0; i < kept.Count; i++)
        {
            var leg = kept[i];
            sb.Append("    {\n      \"direction\": \"").Append(leg.Reverse ? "reverse" : "forward").Append("\",\n");
            sb.Append("      \"speed\": ").Append(MathF.Round(leg.TopSpeed, 1).ToString(c)).Append(",\n      \"waypoints\": [\n");
            for (int j = 0; j < leg.Points.Count; j++)
            {
                var p = leg.Points[j];
                sb.Append("        [").Append(MathF.Round(p.X, 2).ToString(c)).Append(", ").Append(MathF.Round(p.Y, 2).ToString(c)).Append(']');
                sb.Append(j + 1 < leg.Points.Count ? ",\n" : "\n");
            }
            sb.Append("      ]\n    }").Append(i + 1 < kept.Count ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }

    static string JsonEscape(string s) => System.Text.Json.JsonEncodedText.Encode(s).ToString();
}
