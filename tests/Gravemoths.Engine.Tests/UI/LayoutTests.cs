/*
 * Checks how anchors, offsets, parents and canvas scale become widget rectangles. Each test
 * creates its widgets inside Run on a device of a chosen window size, and most then call
 * UiTree.Build and look up nodes by their game object. A built node list is a snapshot, so a test
 * that changes a widget or a list builds again before reading the result. Y grows downwards
 * throughout.
 */
namespace Gravemoths.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(2560, 720, 0f, 2f)]      // follows the width only
    [InlineData(2560, 720, 1f, 1f)]      // follows the height only
    [InlineData(1280, 1440, 0.5f, 1.41421356f)] // geometric mean of 1 and 2
    public void Canvas_scale_follows_width_height_or_their_mix(int w, int h, float match, float expected)
    {
        Device d = UiFixtures.Device(w, h);
        d.Run(() =>
        {
            Canvas c = UIFactory.CreateCanvas("c");
            c.matchWidthOrHeight = match;
            // The cases fit (w / 1280)^(1 - match) * (h / 720)^match. For 1280 by 1440 at 0.5 that
            // is the root of 1 times the root of 2, about 1.414.
            Assert.Equal(expected, c.scaleFactor, 3);
        });
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_corner_anchored_widget_keeps_its_reference_place_and_scales_with_the_window(int w, int h)
    {
        Device d = UiFixtures.Device(w, h);
        d.Run(() =>
        {
            Canvas c = UIFactory.CreateCanvas("c");
            // The offset runs from the canvas corner to the widget's own top right corner: x is
            // 1280 - 20 - 120 = 1140, and a positive y moves it down.
            Image img = UIFactory.CreateImage(c.transform, "swatch", UIFactory.TopRight, new Vector2(-20, 20), new Vector2(120, 60), Color.red);
            UiNode node = UiTree.Build(d).Single(n => n.gameObject == img.gameObject);
            // The rectangle is in reference units, so it is the same for both window sizes; only
            // the scale differs.
            Assert.Equal(new Rect(1140, 20, 120, 60), node.rect);
            float k = w / 1280f;
            Rect px = node.rect.Scaled(node.scale);
            // At 1920 wide k is 1.5, so the right edge at 1260 lands on pixel 1890, which is 30
            // short of the window's edge.
            Assert.Equal(w - 20 * k, px.xMax, 2);
            Assert.Equal(20 * k, px.y, 2);
            Assert.Equal(120 * k, px.width, 2);
        });
    }

    [Fact]
    public void On_a_wider_window_stretched_widgets_grow_and_corner_widgets_stay_in_their_corners()
    {
        Device d = UiFixtures.Device(2560, 1080); // scale 1.5 by height and width mix: 2^(0.5*(1+0.585))
        d.Run(() =>
        {
            Canvas c = UIFactory.CreateCanvas("c");
            var bar = new GameObject("bar");
            bar.transform.SetParent(c.transform, false);
            // Both anchors lie on the bottom edge, so the bar spans the width less 10 at each side
            // and rises 40 units from the bottom.
            bar.AddComponent<RectTransform>().Stretch(new Vector2(0, 1), new Vector2(1, 1), left: 10, top: -40, right: 10, bottom: 0);
            Image left = UIFactory.CreateImage(c.transform, "left", UIFactory.BottomLeft, new Vector2(10, -10), new Vector2(50, 50), Color.red);
            List<UiNode> nodes = UiTree.Build(d);
            // Ratios of 2 in width and 1.5 in height, mixed evenly, give the square root of 3,
            // about 1.732. Reading the scale from the canvas keeps the checks below tied to
            // whatever mix it uses.
            float scale = c.scaleFactor;
            // The root is the window measured in canvas units, so its size changes with the
            // window's shape and stretched widgets must be compared with it, not with 1280 by 720.
            Rect root = c.RootRect(2560, 1080);
            Rect barRect = nodes.Single(n => n.gameObject == bar).rect;
            Assert.Equal(root.width - 20, barRect.width, 2);
            Assert.Equal(root.height, barRect.yMax, 2);
            Rect leftPx = nodes.Single(n => n.gameObject == left.gameObject).rect.Scaled(scale);
            // Corner offsets scale too: 10 units from the bottom and the left become about 17
            // pixels.
            Assert.Equal(1080 - 10 * scale, leftPx.yMax, 1);
            Assert.Equal(10 * scale, leftPx.x, 1);
        });
    }

    [Fact]
    public void Children_resolve_inside_their_parent_and_plain_objects_fill_it()
    {
        Device d = UiFixtures.Device();
        d.Run(() =>
        {
            Canvas c = UIFactory.CreateCanvas("c");
            Panel p = UIFactory.CreatePanel(c.transform, "p", UIFactory.Center, Vector2.Zero, new Vector2(400, 200));
            GameObject group = UIFactory.CreateGroup(p.transform, "group");
            Image child = UIFactory.CreateImage(group.transform, "child", UIFactory.BottomRight, new Vector2(-10, -10), new Vector2(20, 20), Color.blue);
            List<UiNode> nodes = UiTree.Build(d);
            // The group takes its panel's whole rectangle: x is (1280 - 400) / 2 = 440 and y is
            // (720 - 200) / 2 = 260.
            Assert.Equal(new Rect(440, 260, 400, 200), nodes.Single(n => n.gameObject == group).rect);
            // Measured from the group's bottom right corner at (840, 460): 840 - 10 - 20 = 810 and
            // 460 - 10 - 20 = 430.
            Assert.Equal(new Rect(810, 430, 20, 20), nodes.Single(n => n.gameObject == child.gameObject).rect);
        });
    }

    [Fact]
    public void Inactive_objects_and_their_children_are_left_out_of_the_layout()
    {
        Device d = UiFixtures.Device();
        d.Run(() =>
        {
            Canvas c = UIFactory.CreateCanvas("c");
            Panel p = UIFactory.CreatePanel(c.transform, "p", UIFactory.Center, Vector2.Zero, new Vector2(400, 200));
            Text t = UIFactory.CreateText(p.transform, "t", "hi", UIFactory.Center, Vector2.Zero, new Vector2(100, 20));
            // Only the panel is switched off, so the text can drop out of the layout only through
            // its parent.
            p.gameObject.SetActive(false);
            Assert.DoesNotContain(UiTree.Build(d), n => n.gameObject == t.gameObject);
        });
    }

    [Fact]
    public void A_scroll_list_stacks_its_lines_and_follows_the_bottom_until_scrolled_up()
    {
        Device d = UiFixtures.Device();
        d.Run(() =>
        {
            Canvas c = UIFactory.CreateCanvas("c");
            ScrollList list = UIFactory.CreateScrollList(c.transform, "chat", UIFactory.TopLeft, Vector2.Zero, new Vector2(300, 100));
            // Without padding or spacing the content height is simply the sum of the lines.
            list.padding = 0f;
            list.spacing = 0f;
            var lines = Enumerable.Range(0, 10).Select(i => UIFactory.AddListLine(list, $"line {i}", height: 20f)).ToList();
            List<UiNode> nodes = UiTree.Build(d);
            Assert.Equal(200f, list.contentHeight);
            // Ten lines of 20 make 200 in a view of 100, so following the bottom means a scroll
            // position of 100.
            Assert.Equal(100f, list.scrollPosition);
            Rect last = nodes.Single(n => n.gameObject == lines[9].gameObject).rect;
            Assert.Equal(80f, last.y, 3); // the newest line sits at the bottom of the view
            // This moves the view from 100 to the top. With the eleventh line the bottom would be
            // at 120, so a list still following it would not stay at 0.
            list.ScrollBy(-100f);
            UIFactory.AddListLine(list, "line 10", height: 20f);
            UiTree.Build(d);
            Assert.Equal(0f, list.scrollPosition); // the reader scrolled up: new lines do not move the view
        });
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void Lines_of_a_fitting_list_take_the_height_of_their_wrapped_text_at_any_window_size(int width, int height)
    {
        Device d = UiFixtures.Device(width, height);
        d.Run(() =>
        {
            Canvas c = UIFactory.CreateCanvas("c");
            ScrollList list = UIFactory.CreateScrollList(c.transform, "chat", UIFactory.TopLeft, Vector2.Zero, new Vector2(300, 400));
            list.fitText = true;
            list.padding = 0f;
            list.spacing = 0f;
            Text one = Line(list, "one line");
            Text three = Line(list, "first\nsecond\nthird");
            Text after = Line(list, "after");
            float scale = width / 1280f;
            List<UiNode> nodes = UiTree.Build(d);
            Rect R(Text t) => nodes.Single(n => n.gameObject == t.gameObject).rect;
            Assert.Equal(20f * scale, R(one).height, 2);
            Assert.Equal(60f * scale, R(three).height, 2);
            Assert.Equal(R(three).yMax, R(after).y, 2); // nothing drawn over the next line
            // One, three and one lines of text at 20 each: 20 + 60 + 20 = 100.
            Assert.Equal(100f, list.contentHeight, 2);

            // Heights are kept between frames; a line that changes is measured again.
            one.text = "now\ntwo lines";
            // A change of font size has to trigger a new measurement just as a change of text
            // does, or the old height would be kept.
            three.fontSize = 10f;
            nodes = UiTree.Build(d);
            Assert.Equal(40f * scale, R(one).height, 2);
            Assert.Equal(30f * scale, R(three).height, 2);
            // Two lines at 20, three at 10 and the untouched line at 20: 40 + 30 + 20 = 90.
            Assert.Equal(90f, list.contentHeight, 2);
        });

        // Adds a line without giving it a height, unlike the AddListLine calls above, so its
        // height has to come from fitting the text.
        static Text Line(ScrollList list, string text)
        {
            var go = new GameObject("Line");
            go.transform.SetParent(list.content!.transform, false);
            var t = go.AddComponent<Text>();
            t.text = text;
            t.fontSize = 20f;
            return t;
        }
    }

    [Fact]
    public void A_widget_turned_in_the_screens_plane_turns_its_children_about_its_centre()
    {
        Device d = UiFixtures.Device(1280, 720);
        d.Run(() =>
        {
            Canvas c = UIFactory.CreateCanvas("c");
            Image cross = UIFactory.CreateImage(c.transform, "cross", UIFactory.Center, Vector2.Zero, new Vector2(36, 36), Color.white);
            // A child of the cross, centred 11 units above the cross's centre, so it has to travel
            // when its parent turns.
            Image tick = UIFactory.CreateImage(cross.transform, "up", UIFactory.Center, new Vector2(0, -11), new Vector2(2, 10), Color.white);
            // A quarter turn about the axis out of the screen: clockwise, so the tick above the centre goes right of it.
            cross.transform.rotation = Quaternion.AngleAxis(90f, new Vector3(0, 0, -1));
            List<UiNode> nodes = UiTree.Build(d);
            UiNode crossNode = nodes.Single(n => n.gameObject == cross.gameObject), tickNode = nodes.Single(n => n.gameObject == tick.gameObject);
            Assert.Equal(90f, crossNode.angle, 3);
            // A widget turning about its own centre stays in place, so it needs no shift.
            Assert.Equal(Vector2.Zero, crossNode.shift);
            // The tick has no rotation of its own; the angle comes from its parent.
            Assert.Equal(90f, tickNode.angle, 3);
            Vector2 centre = new(crossNode.rect.x + 18, crossNode.rect.y + 18);
            // The rectangle stays where it was before the turn, and shift carries its centre to
            // the drawn place: from (640, 349) by (11, 11) to (651, 360).
            Vector2 drawn = new Vector2(tickNode.rect.x + 1, tickNode.rect.y + 5) + tickNode.shift;
            Assert.Equal(centre.X + 11, drawn.X, 3);
            Assert.Equal(centre.Y, drawn.Y, 3);
            // Upright widgets are as before.
            cross.transform.rotation = Quaternion.Identity;
            Assert.All(UiTree.Build(d), n => Assert.False(n.Turned));
        });
    }
}
