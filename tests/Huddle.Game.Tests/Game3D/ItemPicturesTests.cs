/*
 * Loads the shipped item pictures through ItemPictures, checks that a missing or damaged file
 * gives null, and matches the pictures against the catalogue in both directions.
 */
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Tests.Game3D;

public class ItemPicturesTests
{
    [Fact]
    public void ShippedPicturesAreReadAndAMissingOrBrokenOneGivesNone()
    {
        using var host = GameHost.New();
        var cap = ItemPictures.Load(Path.Combine(ItemPictures.Folder, ItemPictures.FileName("hat", "cap")));
        Assert.NotNull(cap);
        Assert.Equal((ItemPictures.Size, ItemPictures.Size), (cap!.Width, cap.Height));
        Assert.Null(ItemPictures.Load(Path.Combine(ItemPictures.Folder, "hat_nothing.png")));

        // The random name keeps test runs that share the temp folder from touching each other's
        // file.
        string broken = Path.Combine(Path.GetTempPath(), "huddle-broken-" + Guid.NewGuid().ToString("N") + ".png");
        var bytes = File.ReadAllBytes(Path.Combine(ItemPictures.Folder, ItemPictures.FileName("hat", "cap")));
        // A third of a real picture still begins like a valid PNG but ends early, so the loader
        // has to cope with truncation and not just with a wrong file type.
        File.WriteAllBytes(broken, bytes[..(bytes.Length / 3)]);
        try { Assert.Null(ItemPictures.Load(broken)); }
        finally { File.Delete(broken); }

        // Every shop item of the catalogue has its picture, but the empty hat.
        Assert.All(CharacterKit.Shared.Hats.objects!.Where(h => h!.id != "default"), h => Assert.NotNull(h!.sprite));
        Assert.All(CharacterKit.Shared.Clothes.objects!, c => Assert.NotNull(c!.sprite));
        // The id is passed as the failure message, so a weapon without a picture is named.
        Assert.All(CharacterKit.Shared.Weapons.objects!.Concat(CharacterKit.Shared.Weapons2.objects!), w => Assert.True(w!.sprite != null, w.id));
        // And every shipped picture is one the game reads.
        Assert.All(Directory.GetFiles(ItemPictures.Folder, "*.png"), f => Assert.True(ItemPictures.Load(f) != null, Path.GetFileName(f)));
    }
}
