using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway;

/// <summary>The racer templates a race clones.</summary>
public static class RacerTemplates
{
    public const string BotTag = "Bot";
    public const string PlayerTag = "Player";

    /// <summary>A bot ball: collider, body, steering and a name tag. Its look comes from the skin source at spawn.</summary>
    public static Template Bot(BotFile b, Transform? tagCanvas) => new("Bot", root =>
    {
        root.tag = BotTag;
        var col = root.AddComponent<SphereCollider>();
        col.radius = b.radius;
        if (b.material != null)
            col.sharedMaterial = new PhysicMaterial("bot")
            {
                dynamicFriction = b.material.dynamicFriction,
                staticFriction = b.material.staticFriction,
                bounciness = b.material.bounciness,
            };
        var rb = root.AddComponent<Rigidbody>();
        rb.drag = b.drag;
        rb.angularDrag = b.angularDrag;
        var bot = root.AddComponent<BotController>();
        bot.rateStep = b.rateStep;
        bot.forceTime = b.forceTime;
        bot.mistakeCoef = b.mistakeCoef;
        bot.correctionCoef = b.correctionCoef;
        bot.botNameController = AddNameTag(root, tagCanvas, b.radius + 0.6f);
    });

    /// <summary>Gives a racer its name tag (name and live place), drawn on <paramref name="tagCanvas"/> if given.</summary>
    public static BotNameController AddNameTag(GameObject racer, Transform? tagCanvas, float yOffset = 1f)
    {
        var go = racer.scene.CreateObject("NameTag", racer.transform);
        var tag = go.AddComponent<BotNameController>();
        tag.yOffset = yOffset;
        tag.tagCanvas = tagCanvas;
        return tag;
    }
}
