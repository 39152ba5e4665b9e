/*
 * Sets editor fields from test code through Set, which takes the names content uses and converts
 * or refuses values as a content file would. Parts builds one object with an Image, a Rigidbody
 * and a CapsuleCollider in a started host, and each test sets fields on these and reads the result
 * or the ArgumentException.
 */
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using static Standfire.Engine.Tests.UI.UiFixture;

namespace Standfire.Engine.Tests.Content;

/// <summary>Tests set editor fields as content does: by the content name, with the binder's conversions and refusals.</summary>
public class EditorValuesTests
{
    [Fact]
    public void A_value_converts_as_the_same_value_in_a_content_file_would()
    {
        var (host, image, body, capsule) = Parts();
        // Names taken from a tuple cannot be declared with using, so this second variable is what
        // disposes the host at the end.
        using var hostScope = host;

        // The values are deliberately not of the field's type: an int and a double for floats, a
        // name for an enum, and three floats for a vector.
        body.Set("_mass", 3);
        image.Set("_type", "Filled").Set("_fillAmount", 0.25);
        capsule.Set("_center", new[] { 1f, 2f, 3f });

        Assert.Equal(3f, body.Mass);
        Assert.Equal(ImageType.Filled, image.Type);
        Assert.Equal(0.25f, image.Get<float>("_fillAmount"));
        Assert.Equal(new Vector3(1f, 2f, 3f), capsule.Center);
    }

    /// <summary>
    /// The first two cases fail on the name: an unknown field, and the property Mass, which is not
    /// the field's content name. The others fail on the value; the number 1 is not taken as true.
    /// </summary>
    [Theory]
    [InlineData("_weight", 1, "Rigidbody has no editor field '_weight'")]
    [InlineData("Mass", 1f, "Rigidbody has no editor field 'Mass'")]
    [InlineData("_mass", "heavy", "Rigidbody._mass cannot take heavy: expected a number")]
    [InlineData("_mass", null, "Rigidbody._mass cannot take null")]
    [InlineData("_isKinematic", 1, "Rigidbody._isKinematic cannot take 1: expected true or false")]
    public void What_content_could_not_set_fails_naming_the_type_and_the_member(string member, object? value, string message)
    {
        var (host, _, body, _) = Parts();
        using var hostScope = host;

        var error = Assert.Throws<ArgumentException>(() => body.Set(member, value));

        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void An_object_of_another_type_is_refused_rather_than_cast()
    {
        var (host, image, _, capsule) = Parts();
        using var hostScope = host;

        // A real object of the wrong class gets a message that names both types.
        var error = Assert.Throws<ArgumentException>(() => image.Set("_sprite", capsule));

        Assert.StartsWith("Image._sprite is a Sprite; a CapsuleCollider cannot be written to it", error.Message);
    }

    private static (GameHost Host, Image Image, Rigidbody Body, CapsuleCollider Capsule) Parts()
    {
        // The callback below fills these in, so Start has to run it before it returns; the null!
        // only quiets the compiler until then.
        Image image = null!;
        Rigidbody body = null!;
        CapsuleCollider capsule = null!;
        var (host, _) = Start(scene =>
        {
            var obj = scene.CreateObject("Parts");
            image = obj.AddComponent<Image>();
            body = obj.AddComponent<Rigidbody>();
            capsule = obj.AddComponent<CapsuleCollider>();
        });
        return (host, image, body, capsule);
    }
}
