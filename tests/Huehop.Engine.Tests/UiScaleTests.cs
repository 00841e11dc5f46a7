namespace Huehop.Engine.Tests;

/// <summary>A scaled element (a card bouncing in, a pressed button) grows about its centre, children and text with it.</summary>
public class UiScaleTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    public void Scaling_an_element_scales_it_and_its_children_about_its_centre(float scale)
    {
        using var ui = new UiFixture();
        // A 400×200 card at canvas (100, 100); a 100×50 child at (20, 40) inside it.
        var card = ui.Node("card", null, 100, 100, 400, 200);
        var child = ui.Node("child", card.transform, 20, 40, 100, 50);
        card.transform.localScale = new System.Numerics.Vector3(scale, scale, 1f);

        var c = card.GetComponent<UIRect>()!;
        var k = child.GetComponent<UIRect>()!;
        // Screen pixels are half canvas units; the card's centre is at (150, 100) on screen whatever its scale.
        Assert.Equal(150f, c.screenRect.x + c.screenRect.width / 2f, 3);
        Assert.Equal(100f, c.screenRect.y + c.screenRect.height / 2f, 3);
        Assert.Equal(200f * scale, c.screenRect.width, 3);
        Assert.Equal(50f * scale, k.screenRect.width, 3);
        Assert.Equal(c.screenRect.x + 10f * scale, k.screenRect.x, 3);
        Assert.Equal(c.screenRect.y + 20f * scale, k.screenRect.y, 3);
        Assert.Equal(0.5f * scale, k.canvasScale, 4); // text inside is drawn at the scaled size
    }

    [Fact]
    public void A_scaled_button_is_hit_where_it_is_drawn_and_back_at_full_size_as_before()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var b = ui.Button("b", null, 100, 100, 400, 200, () => clicks++);
        b.transform.localScale = new System.Numerics.Vector3(0.5f, 0.5f, 1f);
        // (60, 60) on screen is inside the full-size button but outside the half-size one (100..200, 75..125).
        ui.Rt.Input.SetFinger(new System.Numerics.Vector2(60, 60));
        ui.Step();
        ui.Rt.Input.ReleaseFinger();
        ui.Step();
        Assert.Equal(0, clicks);

        b.transform.localScale = System.Numerics.Vector3.One;
        ui.Rt.Input.SetFinger(new System.Numerics.Vector2(60, 60));
        ui.Step();
        ui.Rt.Input.ReleaseFinger();
        ui.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_bouncing_button_sinks_while_held_and_springs_back_after_release()
    {
        using var ui = new UiFixture();
        var b = ui.Button("b", null, 100, 100, 400, 200);
        b.pressBounce = true;
        ui.Rt.Input.SetFinger(new System.Numerics.Vector2(150, 100));
        ui.Step();
        Assert.Equal(Button.PressedScale, b.transform.localScale.X, 4);
        ui.Rt.Input.ReleaseFinger();
        ui.Step((int)(Button.SpringBackSeconds / UiFixture.Dt) + 2);
        Assert.Equal(1f, b.transform.localScale.X, 4);
        Assert.Equal(1f, b.transform.localScale.Y, 4);
    }
}
