// The avatar pictures: one painted badge per name of the library, round, distinct, and a plain badge for an unknown name.
using Redline.Engine;
using Redline.Game.Menus.Avatars;
using Xunit;

namespace Redline.Tests.Menus;

public sealed class AvatarPictureTests
{
    [Fact]
    public void TheLibraryListsEveryPictureOnceInOrder()
    {
        var library = AvatarPictures.CreateLibrary();
        Assert.Equal(AvatarPictures.Designs.Select(d => d.Name), library.AvatarLists);
        Assert.Equal(library.AvatarLists.Count, library.AvatarLists.Distinct().Count());
        // Indices outside the library are clamped by the library, so a damaged profile still shows a picture.
        Assert.Same(AvatarPictures.Texture(library.AvatarLists[^1]), AvatarPictures.TextureOf(999));
        Assert.Same(AvatarPictures.Texture(library.AvatarLists[0]), AvatarPictures.TextureOf(-4));
    }

    [Fact]
    public void EveryPictureIsARoundBadgeOfItsOwn()
    {
        var seen = new List<byte[]>();
        foreach (var design in AvatarPictures.Designs)
        {
            var t = AvatarPictures.Texture(design.Name);
            Assert.Equal(AvatarPictures.Size, t.Width);
            Assert.Same(t, AvatarPictures.Texture(design.Name));
            // Transparent outside the badge, opaque inside, smooth on the rim.
            Assert.Equal(0, t.GetPixel(0, 0).A);
            Assert.Equal(0, t.GetPixel(t.Width - 1, t.Height - 1).A);
            Assert.Equal(255, t.GetPixel(t.Width / 2, t.Height / 2).A);
            var edge = Enumerable.Range(0, t.Width / 2).Select(x => t.GetPixel(x, t.Height / 2).A).ToList();
            Assert.Contains(edge, a => a is > 0 and < 255);
            Assert.DoesNotContain(seen, other => other.AsSpan().SequenceEqual(t.Pixels));
            seen.Add(t.Pixels);
        }
    }

    [Fact]
    public void AnUnknownNameGivesAPlainBadgeInsteadOfFailing()
    {
        var unknown = AvatarPictures.Texture("avatar/not-there");
        Assert.Same(unknown, AvatarPictures.Texture(null));
        Assert.Equal(255, unknown.GetPixel(unknown.Width / 2, unknown.Height / 2).A);
        Assert.DoesNotContain(AvatarPictures.Designs, d => ReferenceEquals(AvatarPictures.Texture(d.Name), unknown));
    }
}
