using Talvane.Engine.Skeletal;

namespace Talvane.Engine.Tests.Skeletal;

/// <summary>Small skeleton texts shared by the skeletal tests.</summary>
public static class SkeletonSamples
{
    /// <summary>root → arm (x 100) → hand (x 50); "swing": arm turns 0→90° and root moves to (10, 20) over 1 s.</summary>
    public const string Arm = """
        {
          "name": "arm",
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 100 },
            { "name": "hand", "parent": "arm", "x": 50 }
          ],
          "slots": [ { "name": "tip", "bone": "hand", "attachment": "dot" } ],
          "skins": { "default": { "tip": {
            "dot": { "type": "region", "width": 2, "height": 2 },
            "star": { "type": "region", "width": 4, "height": 4, "color": "ff000080" } } } },
          "events": { "hit": { "int": 7, "string": "default" } },
          "animations": {
            "swing": {
              "bones": {
                "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] },
                "root": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": 20 } ] }
              },
              "events": [ { "time": 0.25, "name": "hit" }, { "time": 0.75, "name": "hit", "int": 9 } ]
            },
            "snap": {
              "bones": {
                "arm": { "rotate": [ { "time": 0, "value": 0, "curve": "stepped" }, { "time": 2, "value": 90 } ],
                         "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 2, "x": 3, "y": 0.5 } ] }
              },
              "slots": { "tip": {
                "color": [ { "time": 0, "color": "ffffffff" }, { "time": 2, "color": "00000000" } ],
                "attachment": [ { "time": 1, "name": "star" }, { "time": 1.5, "name": null } ] } }
            },
            "rest": {
              "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 0 } ] } }
            }
          }
        }
        """;

    /// <summary>
    /// A 256 x 128 page with "face" (64 x 32 at the top-left) and "cloth" (32 x 64 at x 64, packed rotated);
    /// slot "back" on root shows the region "face" (slot colour r = 128), slot "front" on bone "body" (at 10, 20,
    /// turned 90°) shows the three-vertex mesh "cloth".
    /// </summary>
    public const string Drawn = """
        {
          "atlas": { "pages": [ { "name": "page.png", "width": 256, "height": 128, "regions": [
            { "name": "face", "x": 0, "y": 0, "width": 64, "height": 32 },
            { "name": "cloth", "x": 64, "y": 0, "width": 32, "height": 64, "rotate": true } ] } ] },
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "x": 10, "y": 20, "rotation": 90 } ],
          "slots": [
            { "name": "back", "bone": "root", "color": "80ffffff", "attachment": "face" },
            { "name": "front", "bone": "body", "attachment": "cloth" } ],
          "skins": { "default": {
            "back": { "face": { "type": "region" } },
            "front": { "cloth": { "type": "mesh", "vertices": [ 0, 0, 10, 0, 0, 10 ], "uvs": [ 0, 0, 1, 0, 0, 1 ], "triangles": [ 0, 1, 2 ] } } } },
          "animations": { "lift": { "bones": { "root": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 0, "y": 100 } ] } } } }
        }
        """;

    public static SkeletonData Read(string text) => SkeletonJson.Read(text).data;
}
