/*
 * Gives the save tests a private data folder, worlds that run on it, and a second implementation
 * of the save format: UTF-8 text, Triple DES in ECB mode, Base64. Because encryption here does not
 * call the game's code, a change of format there shows up as a mismatch. A test usually plants a
 * file with WritePlain, opens NewWorld, lets PlayerData work, and checks the result with
 * ReadPlain.
 */
using System.Security.Cryptography;
using System.Text;
using Rivulet.Engine;

namespace Rivulet.Game.Tests.Progress;

// Changes RIVULET_SAVE_KEY for the whole process, so these tests never run beside others.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveFileCollection
{
    public const string Name = "save file";
}

/// <summary>A real temporary data folder and a world on it; the save cipher written out separately from the game's.</summary>
internal sealed class SaveFileKit : IDisposable
{
    public const string ShippedKey = "kqzt-7vmd-pwxe52";
    public const string Seed = """{"Level":[],"Hint":3}""";

    /// <summary>
    /// A new GUID for each kit keeps tests out of each other's folders. The folder is not created
    /// here, so a test can start with none.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "rivulet-save-" + Guid.NewGuid().ToString("N"));
    public string SavePath => Path.Combine(Dir, "GameData.json");

    /// <summary>
    /// The seed and the level count shape the built-in store and are ignored when a store is passed
    /// in. The packed levels are empty objects, enough to be counted but not played.
    /// </summary>
    public World NewWorld(int levelCount = 0, string seed = Seed, ResourceStore? store = null)
    {
        if (store == null)
        {
            store = new ResourceStore();
            store.Add("GameData", seed);
            for (int i = 1; i <= levelCount; i++) store.Add($"Levels/{i}", "{}");
        }
        return new World(new WorldOptions { DataDirectory = Dir, Resources = store });
    }

    public void WritePlain(string json, string key = ShippedKey)
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(SavePath, Encrypt(json, key));
    }

    public string ReadPlain(string key = ShippedKey) => Decrypt(File.ReadAllText(SavePath), key);

    public static string Encrypt(string plain, string key)
    {
        using var des = Cipher(key);
        using var encryptor = des.CreateEncryptor();
        var bytes = Encoding.UTF8.GetBytes(plain);
        // Padding fills the last block of eight bytes: the 21 bytes of Seed become 24, which
        // Base64 writes as 32 characters.
        return Convert.ToBase64String(encryptor.TransformFinalBlock(bytes, 0, bytes.Length));
    }

    public static string Decrypt(string base64, string key)
    {
        using var des = Cipher(key);
        using var decryptor = des.CreateDecryptor();
        var bytes = Convert.FromBase64String(base64);
        return Encoding.UTF8.GetString(decryptor.TransformFinalBlock(bytes, 0, bytes.Length));
    }

    // Not the one-shot EncryptEcb/DecryptEcb: on Linux they refuse 16-byte keys.
    private static TripleDES Cipher(string key)
    {
        var des = TripleDES.Create();
        // Set explicitly because .NET defaults to CBC, which would make the output depend on an
        // initialisation vector.
        des.Mode = CipherMode.ECB;
        des.Padding = PaddingMode.PKCS7;
        des.Key = Encoding.UTF8.GetBytes(key);
        return des;
    }

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so
        // disposing twice or before anything was written does no harm.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
