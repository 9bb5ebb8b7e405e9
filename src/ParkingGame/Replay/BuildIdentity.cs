using System.Security.Cryptography;
using ParkingGame.Engine;

/// <summary>
/// The identity of the code that simulates: the module versions of the game, the engine and the
/// physics library (a compiler gives the same source the same version, any change a new one). A
/// run re-simulates exactly only on the build it was recorded with.
/// </summary>
public static class BuildIdentity
{
    public const int Length = 16;

    static readonly byte[] Current = Compute();

    public static ReadOnlySpan<byte> OfThisBuild => Current;

    static byte[] Compute()
    {
        Type[] simulating = [typeof(BuildIdentity), typeof(GameEngine), typeof(Jitter2.World)];
        var versions = simulating.SelectMany(t => t.Assembly.ManifestModule.ModuleVersionId.ToByteArray()).ToArray();
        return SHA256.HashData(versions)[..Length];
    }
}
