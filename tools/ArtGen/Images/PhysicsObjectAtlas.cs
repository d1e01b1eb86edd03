/*
 * Paints a set of small pictures into one atlas, under the names that Write gives them. The first
 * group puts a white symbol on a coloured button: Tile paints the button, a method such as Flag or
 * Fork returns a filled path, and Icons.Draw paints that path and disposes it. The second group,
 * from House to Box, paints whole objects straight onto the canvas, from back to front.
 * Coordinates assume a 96 × 96 cell, apart from the card and the line, which have their own sizes.
 */
using SkiaSharp;
using static ArtGen.Images.Palette;

namespace ArtGen.Images;

/// <summary>"UI/PhysicsObject": icons of the story editor's item kinds and stage objects, a card and a line.</summary>
static class PhysicsObjectAtlas
{
    public static void Write(Output output)
    {
        var a = new AtlasBuilder("UI/PhysicsObject", 1024);
        // Play, Check and Cross are drawn for the whole 96-pixel square, so they are shrunk to fit
        // the tile; the paths made in this class are already that size.
        a.Add("Begin", 96, 96, c => { Tile(c, Green, GreenDark); Icons.Draw(c, Shrink(Icons.Play())); });
        a.Add("End", 96, 96, c => { Tile(c, Red, RedDark); Icons.Draw(c, Flag()); });
        a.Add("Choose", 96, 96, c => { Tile(c, Orange, OrangeDark); Icons.Draw(c, Fork()); });
        a.Add("True", 96, 96, c => { Tile(c, Teal, Mix(Teal, Ink, 0.35f)); Icons.Draw(c, Shrink(Icons.Check())); });
        a.Add("False", 96, 96, c => { Tile(c, Pink, Mix(Pink, Ink, 0.35f)); Icons.Draw(c, Shrink(Icons.Cross())); });
        a.Add("Skeleton", 96, 96, c => { Tile(c, Purple, Mix(Purple, Ink, 0.35f)); Icons.Draw(c, Figure()); });
        a.Add("Image", 96, 96, c => { Tile(c, Blue, BlueDark); Icons.Draw(c, Picture()); });
        a.Add("house", 96, 96, House);
        a.Add("bomb", 96, 96, Bomb);
        a.Add("guard", 96, 96, Guard);
        a.Add("gate", 96, 96, Gate);
        a.Add("box", 96, 96, Box);
        a.Add("card", 64, 64, c =>
        {
            // Inset by 2 so that the 3-pixel stroke, half of which falls outside the rectangle,
            // stays within the 64-pixel cell.
            var r = new SKRect(2, 2, 62, 62);
            using (var p = Gfx.Fill(SKColors.White)) c.DrawRoundRect(r, 16, 16, p);
            using (var p = Gfx.Stroke(SKColor.Parse("#C9D3E3"), 3)) c.DrawRoundRect(r, 16, 16, p);
        }, 22, 22, 22, 22);
        a.Add("line", 32, 8, c => c.Clear(SKColors.White), extrude: true);
        a.Write(output);
    }

    /// <summary>
    /// The dark square is 6 pixels taller than the lighter face laid over it, so a strip of it
    /// shows along the bottom as the button's thickness. The outline comes last and follows the
    /// full height.
    /// </summary>
    static void Tile(SKCanvas c, SKColor colour, SKColor dark)
    {
        var r = new SKRect(6, 6, 90, 90);
        using (var p = Gfx.Fill(dark)) c.DrawRoundRect(r, 22, 22, p);
        var face = new SKRect(6, 6, 90, 84);
        using var facePath = Gfx.RoundRect(face.Left, face.Top, face.Width, face.Height, 22);
        using (var p = Gfx.LinearV(face.Top, face.Bottom, Mix(colour, SKColors.White, 0.3f), colour)) c.DrawPath(facePath, p);
        using (var p = Gfx.Stroke(Mix(dark, Ink, 0.4f), 3.5f)) c.DrawRoundRect(r, 22, 22, p);
    }

    /// <summary>
    /// Scales about (48, 46), close to the middle of the face: the tip of Play at (76, 48) moves to
    /// about (65.4, 47.2). The path is already an outline, so its line thickness shrinks too, from
    /// 14 to about 8.7 for Check. The same path object is returned, changed in place.
    /// </summary>
    static SKPath Shrink(SKPath p)
    {
        var m = SKMatrix.CreateScale(0.62f, 0.62f, 48, 46);
        p.Transform(m);
        return p;
    }

    static SKPath Flag()
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(28, 22, 35, 74), 3, 3);
        path.MoveTo(35, 24); path.QuadTo(50, 18, 60, 26); path.QuadTo(68, 31, 72, 28); path.LineTo(72, 52); path.QuadTo(66, 56, 58, 50); path.QuadTo(48, 43, 35, 49); path.Close();
        return path;
    }

    static SKPath Fork()
    {
        using var s = Gfx.Stroke(SKColors.White, 8);
        using var line = new SKPath();
        line.MoveTo(48, 72); line.LineTo(48, 50); line.LineTo(30, 32); line.MoveTo(48, 50); line.LineTo(66, 32);
        var path = new SKPath();
        s.GetFillPath(line, path);
        // Arrow heads on both branch ends, pointing along the branch.
        foreach (var (ex, ey, dx) in new[] { (30f, 32f, -1f), (66f, 32f, 1f) })
        {
            // u points outward along the branch at 45°, up being negative y, and n is at right
            // angles to it. For the left branch u is (-0.71, -0.71), which puts the tip near
            // (21.5, 23.5).
            float ux = dx * 0.7071f, uy = -0.7071f, nx = -uy, ny = ux;
            path.MoveTo(ex + ux * 12, ey + uy * 12);
            path.LineTo(ex + nx * 10 - ux * 2, ey + ny * 10 - uy * 2);
            path.LineTo(ex - nx * 10 - ux * 2, ey - ny * 10 - uy * 2);
            path.Close();
        }
        return path;
    }

    static SKPath Figure()
    {
        using var s = Gfx.Stroke(SKColors.White, 7);
        using var line = new SKPath();
        line.MoveTo(48, 44); line.LineTo(48, 60); line.MoveTo(34, 48); line.LineTo(62, 48);
        line.MoveTo(48, 60); line.LineTo(38, 74); line.MoveTo(48, 60); line.LineTo(58, 74);
        var path = new SKPath();
        s.GetFillPath(line, path);
        path.AddCircle(48, 32, 10);
        return path;
    }

    static SKPath Picture()
    {
        var frame = Gfx.RoundRect(22, 26, 52, 42, 6);
        using var inner = Gfx.RoundRect(27, 31, 42, 32, 3);
        // Cuts the opening out, leaving a frame 5 pixels wide. Op returns a new path, so frame has
        // to be disposed by hand. The hills and the sun are added afterwards, or the cut would
        // remove them.
        var path = frame.Op(inner, SKPathOp.Difference);
        frame.Dispose();
        path.MoveTo(29, 61); path.LineTo(41, 46); path.LineTo(50, 56); path.LineTo(56, 50); path.LineTo(67, 61); path.Close();
        path.AddCircle(58, 39, 4.5f);
        return path;
    }

    static void House(SKCanvas c)
    {
        using (var p = Gfx.Blurred(Ink.WithAlpha(0.3f), 3)) c.DrawOval(48, 84, 36, 6, p);
        using var walls = Gfx.RoundRect(20, 44, 56, 40, 4);
        Gfx.FillOutlined(c, walls, Gfx.LinearV(44, 84, Cream, CreamShade), Ink, 4);
        using var door = Gfx.RoundRect(41, 60, 15, 24, 5);
        Gfx.FillOutlined(c, door, Gfx.Fill(SKColor.Parse("#9C6B3F")), Ink, 3);
        using var window = Gfx.RoundRect(26, 54, 11, 11, 2);
        Gfx.FillOutlined(c, window, Gfx.Fill(BlueLight), Ink, 3);
        using var chimney = Gfx.RoundRect(62, 20, 9, 20, 2);
        Gfx.FillOutlined(c, chimney, Gfx.Fill(RedDark), Ink, 3.5f);
        // Painted after the walls and chimney, so it hides the chimney's lower end.
        using var roof = new SKPath();
        roof.MoveTo(12, 48); roof.LineTo(48, 16); roof.LineTo(84, 48); roof.Close();
        using var rs = Gfx.Stroke(Red, 6);
        using var roofRound = new SKPath();
        rs.GetFillPath(roof, roofRound);
        // Merged first, so the ink outline follows the outer edge of the enlarged roof, not the
        // seam between triangle and stroke.
        using var roofAll = roof.Op(roofRound, SKPathOp.Union);
        Gfx.FillOutlined(c, roofAll, Gfx.LinearV(16, 50, SKColor.Parse("#FF8A7A"), RedDark), Ink, 4);
    }

    /// <summary>
    /// The fuse goes down before the cap, which covers its lower end, and the spark is painted last
    /// over its tip.
    /// </summary>
    public static void Bomb(SKCanvas c)
    {
        using (var p = Gfx.Blurred(Ink.WithAlpha(0.3f), 3)) c.DrawOval(46, 86, 28, 5, p);
        using var fuse = new SKPath();
        fuse.MoveTo(60, 30); fuse.QuadTo(66, 16, 78, 18);
        using (var p = Gfx.Stroke(SKColor.Parse("#C9A27A"), 5)) c.DrawPath(fuse, p);
        using (var p = Gfx.Stroke(Ink, 2)) c.DrawPath(fuse, p);
        using var cap = Gfx.RoundRect(50, 24, 16, 12, 3);
        using var body = Gfx.Circle(44, 56, 28);
        Gfx.FillOutlined(c, body, Gfx.Radial(34, 44, 40, [SKColor.Parse("#6B6F8C"), SKColor.Parse("#2D2F45")]), Ink, 4);
        // Turns about (58, 30), the cap's own middle, so it tilts without moving away from the
        // fuse's start.
        c.Save(); c.RotateDegrees(35, 58, 30);
        Gfx.FillOutlined(c, cap, Gfx.Fill(SKColor.Parse("#8A8FA8")), Ink, 3.5f); c.Restore();
        using (var p = Gfx.Fill(SKColors.White.WithAlpha(0.7f))) { c.Save(); c.RotateDegrees(-40, 33, 45); c.DrawOval(33, 45, 8, 4, p); c.Restore(); }
        using var spark = Gfx.StarPath(80, 17, 10, 4, 6, 0);
        using (var p = Gfx.Fill(Gold)) c.DrawPath(spark, p);
        using (var p = Gfx.Fill(SKColors.White)) c.DrawCircle(80, 17, 3, p);
    }

    static void Guard(SKCanvas c)
    {
        using (var p = Gfx.Blurred(Ink.WithAlpha(0.3f), 3)) c.DrawOval(48, 86, 26, 5, p);
        using var body = Gfx.RoundRect(28, 48, 40, 36, 16);
        Gfx.FillOutlined(c, body, Gfx.LinearV(48, 84, BlueLight, Blue), Ink, 4);
        using var head = Gfx.Circle(48, 36, 20);
        Gfx.FillOutlined(c, head, Gfx.LinearV(16, 56, SKColor.Parse("#FFE2C6"), SKColor.Parse("#F5BE94")), Ink, 4);
        using var helmet = new SKPath();
        // From 180° a sweep of 180° runs over the top, as y points down. At radius 21 it covers
        // the upper half of the head, whose radius is 20, and Close draws the brim at y = 35.
        helmet.AddArc(new SKRect(27, 14, 69, 56), 180, 180);
        helmet.Close();
        Gfx.FillOutlined(c, helmet, Gfx.LinearV(14, 36, BlueLight, BlueDark), Ink, 4);
        using (var p = Gfx.Fill(Ink)) { c.DrawCircle(41, 41, 2.8f, p); c.DrawCircle(55, 41, 2.8f, p); }
        using var brow = new SKPath();
        // Both brows drop towards the nose, which gives the guard a stern look.
        brow.MoveTo(37, 35); brow.LineTo(45, 37); brow.MoveTo(59, 35); brow.LineTo(51, 37);
        using (var p = Gfx.Stroke(Ink, 2.5f)) c.DrawPath(brow, p);
        using var badge = Gfx.StarPath(48, 66, 7, 3);
        using (var p = Gfx.Fill(Gold)) c.DrawPath(badge, p);
    }

    static void Gate(SKCanvas c)
    {
        var wood = SKColor.Parse("#D59A5B");
        var woodDark = SKColor.Parse("#9C6436");
        using (var p = Gfx.Blurred(Ink.WithAlpha(0.3f), 3)) c.DrawOval(48, 84, 36, 5, p);
        for (int i = 0; i < 4; i++)
        {
            // Planks start at 16, 33, 50 and 67 and are 13 wide, which leaves 4 pixels between
            // them; the last ends at 80.
            float x = 16 + i * 17;
            using var plank = new SKPath();
            plank.MoveTo(x, 30); plank.LineTo(x + 6.5f, 22); plank.LineTo(x + 13, 30); plank.LineTo(x + 13, 80); plank.LineTo(x, 80); plank.Close();
            Gfx.FillOutlined(c, plank, Gfx.LinearV(22, 80, Mix(wood, SKColors.White, 0.2f), wood), Ink, 3.5f);
        }
        foreach (var y in new[] { 38f, 62f })
        {
            // Painted over the planks, and 6 pixels longer on each side.
            using var bar = Gfx.RoundRect(10, y, 76, 9, 3);
            Gfx.FillOutlined(c, bar, Gfx.Fill(woodDark), Ink, 3.5f);
        }
    }

    static void Box(SKCanvas c)
    {
        var wood = SKColor.Parse("#E3AE6A");
        var woodDark = SKColor.Parse("#A86D3A");
        using (var p = Gfx.Blurred(Ink.WithAlpha(0.3f), 3)) c.DrawOval(48, 84, 34, 5, p);
        using var box = Gfx.RoundRect(18, 22, 60, 60, 6);
        Gfx.FillOutlined(c, box, Gfx.LinearV(22, 82, Mix(wood, SKColors.White, 0.25f), wood), Ink, 4);
        using var inner = Gfx.RoundRect(27, 31, 42, 42, 3);
        using (var p = Gfx.Stroke(woodDark, 4)) c.DrawPath(inner, p);
        using var cross = new SKPath();
        // One diagonal brace, its ends 2 pixels inside the corners of the inner frame in both
        // directions.
        cross.MoveTo(29, 33); cross.LineTo(67, 71);
        using (var p = Gfx.Stroke(woodDark, 6)) c.DrawPath(cross, p);
    }
}
