/*
 * Builds the keeper's fourteen animation clips in code and hands them out as shared instances. The
 * first read of a clip property, or of Every, runs Build once, which calls the private builders,
 * files their results by name and then adds four mirrored clips. A builder sets key poses at
 * rising times, often starting from or returning to Ready, so that clips can follow one another
 * without a jump. KeeperGraphs wires the results into states and blends and reuses several of the
 * names as state names, so names and poses here have to stay in step with it.
 */
using ZizuziVedi.Engine.Animation;

namespace ZizuziVedi.Game.Content.Keeper;

/// <summary>
/// The keeper's clips, authored as whole-body key poses (see <see cref="KeeperPose"/>) and built once. Dives are
/// authored to the keeper's left and mirrored for the right. Every clip stays roughly in place: the scenes move the
/// keeper itself (the offline slide, the AI's steering and lift).
/// </summary>
public static class KeeperClips
{
    /// <summary>
    /// Serves as clip name, dictionary key and, through KeeperGraphs, state name at once, as do the
    /// dive, punch and get-up names below. Code that plays a state by its literal text stops
    /// matching if the value changes.
    /// </summary>
    public const string IdleName = "metarig|metarigAction";
    public const string DiveLeftName = "High Dive Left Start";
    public const string DiveRightName = "High Dive Right Start";
    public const string PunchName = "PunchHighMiddleEnd";
    public const string GetUpLeftName = "High Dive Left Get Up";
    public const string GetUpRightName = "High Dive Right Get Up";

    /// <summary>
    /// The factory runs on first access under Lazy's default locking, so threads racing for the
    /// first clip still get one set. If Build throws, Lazy keeps the exception and throws it again
    /// at each later read.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AnimationClip>> All = new(Build);

    /// <summary>
    /// Each read looks up the same stored instance, so a change made to a clip would show for
    /// everyone who uses it. A name missing from the dictionary throws KeyNotFoundException here,
    /// not while building.
    /// </summary>
    public static AnimationClip Idle => All.Value[IdleName];
    public static AnimationClip DiveLeft => All.Value[DiveLeftName];
    public static AnimationClip DiveRight => All.Value[DiveRightName];
    public static AnimationClip Punch => All.Value[PunchName];
    public static AnimationClip GetUpLeft => All.Value[GetUpLeftName];
    public static AnimationClip GetUpRight => All.Value[GetUpRightName];
    /// <summary>
    /// From here on the keys are plain literals that must equal the text given to the builder or to
    /// Mirrored. A typo still compiles and only fails when that property is read.
    /// </summary>
    public static AnimationClip SideStepLeft => All.Value["Side Step Left"];
    public static AnimationClip SideStepRight => All.Value["Side Step Right"];
    public static AnimationClip ShuffleForward => All.Value["Shuffle Forward"];
    public static AnimationClip ShuffleBack => All.Value["Shuffle Back"];
    public static AnimationClip LowDiveLeft => All.Value["Low Dive Left"];
    public static AnimationClip LowDiveRight => All.Value["Low Dive Right"];
    public static AnimationClip SaveLowCentre => All.Value["Save Low Centre"];
    public static AnimationClip RecoverCentre => All.Value["Recover Centre"];

    /// <summary>
    /// Includes the mirrored clips, and reading it forces the build if nothing has yet.
    /// </summary>
    public static IReadOnlyCollection<AnimationClip> Every => All.Value.Values;

    /// <summary>The ready stance every clip starts from or returns to.</summary>
    internal static KeeperPose Ready() => new KeeperPose()
        .At(0, 0.9f, 0)
        .Set("Spine", 12).Set("Chest", 10).Set("Neck", -8).Set("Head", -12)
        .Both("Thigh", -30, 0, 12).Both("Shin", 45, 0, -10).Both("Foot", -15, 0, -2)
        .Both("UpperArm", -38, 0, 34).Both("Forearm", -62, 0, 0).Both("Hand", -10, 75, 0);

    private static Dictionary<string, AnimationClip> Build()
    {
        // Only one side of each sided move is built here: the left for the dives and the get-up,
        // the right for the side-step. The other side is derived below.
        var clips = new List<AnimationClip>
        {
            BuildIdle(), BuildDiveLeft(), BuildGetUpLeft(), BuildPunch(), BuildSideStepRight(), BuildShuffle(forward: true),
            BuildShuffle(forward: false), BuildLowDiveLeft(), BuildSaveLowCentre(), BuildRecoverCentre(),
        };
        // Keys come from the names given to the builders, and ToDictionary throws if two clips
        // share one. The indexer assignments that follow would overwrite silently instead.
        var byName = clips.ToDictionary(c => c.Name);
        // Each mirror reads its source out of the dictionary, so it has to run after the authored
        // clips are in. An edit to the left dive reaches the right one by itself.
        byName[DiveRightName] = byName[DiveLeftName].Mirrored(DiveRightName, KeeperRig.Mirror);
        byName[GetUpRightName] = byName[GetUpLeftName].Mirrored(GetUpRightName, KeeperRig.Mirror);
        // Runs the other way from the dives: the right step is the source and the left is the
        // copy.
        byName["Side Step Left"] = byName["Side Step Right"].Mirrored("Side Step Left", KeeperRig.Mirror);
        byName["Low Dive Right"] = byName["Low Dive Left"].Mirrored("Low Dive Right", KeeperRig.Mirror);
        return byName;
    }

    private static AnimationClip BuildIdle()
    {
        // Breathing and a slow shift of weight from foot to foot, with the gaze wandering a little.
        var clip = new AnimationClipBuilder(IdleName, 4f, looping: true);
        // Used at 0, 2 and 4 seconds, so the loop begins and ends on the same pose and each weight
        // shift passes through the middle.
        var rest = Ready();
        // The breath comes from the chest easing from 10 to 7 and the hips rising from 0.9 to
        // 0.91, and the gaze from turning the head by 5.
        var inLeft = Ready().At(0.03f, 0.91f, 0).Set("Hips", 0, 0, -2).Set("Chest", 7).Set("Head", -14, 5, 0)
            .Both("Forearm", -60).Set("RightThigh", -28, 0, 10).Set("LeftThigh", -31, 0, -6);
        // The counterpart of the pose above: sideways offset, hip roll and head turn change sign,
        // and the thigh angles swap legs. Change both together or the sway turns lopsided.
        var inRight = Ready().At(-0.03f, 0.91f, 0).Set("Hips", 0, 0, 2).Set("Chest", 7).Set("Head", -14, -5, 0)
            .Both("Forearm", -60).Set("LeftThigh", -28, 0, -10).Set("RightThigh", -31, 0, 6);
        rest.Key(clip, 0f);
        inLeft.Key(clip, 1f);
        rest.Key(clip, 2f);
        inRight.Key(clip, 3f);
        rest.Key(clip, 4f);
        return clip.Build();
    }

    /// <summary>The full-stretch dive to the keeper's left: load, take-off, horizontal at the peak, landing on the side.</summary>
    private static AnimationClip BuildDiveLeft()
    {
        var clip = new AnimationClipBuilder(DiveLeftName, 2f);
        Ready().Key(clip, 0f);
        // Starts from an empty pose, not from Ready, so Ready's angles don't carry over. The hips
        // sink from 0.9 to 0.76 and the upper arms swing from -38 to 15, a wind-up against the
        // coming reach.
        new KeeperPose().At(-0.08f, 0.76f, 0.02f)
            .Set("Hips", 0, 0, 6).Set("Spine", 22).Set("Chest", 12).Set("Head", -20)
            .Set("LeftThigh", -55, 0, -22).Set("RightThigh", -60, 0, 10).Both("Shin", 85).Both("Foot", -28)
            .Both("UpperArm", 15, 0, 18).Both("Forearm", -40).Both("Hand", 0, 70, 0)
            .Key(clip, 0.18f);
        // About halfway through the roll, with the hips at 42 of the 86 reached at the peak. The
        // right leg is nearly straight from pushing off while the left knee is drawn up.
        new KeeperPose().At(-0.32f, 1.02f, 0.06f)
            .Set("Hips", -5, 0, 42).Set("Spine", 6, 0, 4).Set("Chest", 4, 0, 4).Set("Head", -10, 0, 12)
            .Set("RightThigh", 8, 0, 10).Set("RightShin", 12).Set("RightFoot", 35)
            .Set("LeftThigh", -40, 0, -10).Set("LeftShin", 55).Set("LeftFoot", 10)
            .Set("LeftUpperArm", -25, 0, -150).Set("RightUpperArm", -35, 0, 118).Both("Forearm", -15).Both("Hand", 0, 90, 0)
            .Key(clip, 0.42f);
        // The highest key, at 1.12. The hips have rolled to 86 and the remaining tilt is spread
        // over spine, chest, neck and head, so the body curves instead of turning as a plank.
        new KeeperPose().At(-0.55f, 1.12f, 0.08f)
            .Set("Hips", -4, 0, 86).Set("Spine", 2, 0, 5).Set("Chest", 0, 0, 5).Set("Neck", 0, 0, 6).Set("Head", -12, 0, 14)
            .Set("RightThigh", -12, 0, 6).Set("RightShin", 28).Set("LeftThigh", 0, 0, -4).Set("LeftShin", 6).Both("Foot", 25)
            .Set("LeftUpperArm", -8, 0, -172).Set("RightUpperArm", -14, 0, 170).Both("Forearm", -4).Both("Hand", 0, 90, 0)
            .Key(clip, 0.7f);
        // Keeps the fall even: 0.46 down in the 0.28 s since the peak, then 0.38 in the 0.24 s to
        // the landing. The roll stays near 90 so the keeper comes down on the side.
        new KeeperPose().At(-0.62f, 0.66f, 0.05f)
            .Set("Hips", -6, 0, 88).Set("Spine", 4, 0, 4).Set("Chest", 2, 0, 4).Set("Neck", 0, 0, 8).Set("Head", -10, 0, 16)
            .Set("RightThigh", -20, 0, 6).Set("RightShin", 32).Set("LeftThigh", -6, 0, -4).Set("LeftShin", 14).Both("Foot", 22)
            .Set("LeftUpperArm", -22, 0, -162).Set("RightUpperArm", -26, 0, 160).Both("Forearm", -10).Both("Hand", 0, 90, 0)
            .Key(clip, 0.98f);
        // Held in a variable because the two keys after the landing are copies of it with a few
        // changes, so an edit here carries into them.
        var landed = new KeeperPose().At(-0.62f, 0.28f, 0f)
            .Set("Hips", -4, 0, 90).Set("Spine", 6, 0, 2).Set("Chest", 4, 0, 0).Set("Neck", 0, 0, 12).Set("Head", -8, 0, 20)
            .Set("RightThigh", -30, 0, 8).Set("RightShin", 40).Set("LeftThigh", -14, 0, -2).Set("LeftShin", 24).Both("Foot", 18)
            .Set("LeftUpperArm", -30, 0, -160).Set("RightUpperArm", -35, 0, 165).Both("Forearm", -18).Both("Hand", 0, 80, 0);
        landed.Key(clip, 1.22f);
        // A small rebound: height goes 0.28, 0.3, 0.29 and hip roll 90, 92, 91 over the last three
        // keys.
        landed.Copy().At(-0.64f, 0.3f, 0f).Set("Hips", -4, 0, 92).Key(clip, 1.45f);
        // This closing pose is the same, value for value, as the first key of BuildGetUpLeft,
        // which KeeperGraphs plays next. Change one and the other must follow, or the body shifts
        // at the hand-over.
        landed.Copy().At(-0.64f, 0.29f, 0f).Set("Hips", -4, 0, 91)
            .Set("LeftUpperArm", -45, 0, -118).Set("RightUpperArm", -55, 0, 98).Both("Forearm", -42)
            .Key(clip, 2f);
        return clip.Build();
    }

    /// <summary>From lying on the left side after a dive, over the knees, back up to the ready stance.</summary>
    private static AnimationClip BuildGetUpLeft()
    {
        var clip = new AnimationClipBuilder(GetUpLeftName, 1.7f);
        // Repeats the last key of BuildDiveLeft. BuildLowDiveLeft also ends on these angles, with
        // only its sideways offset differing (-0.6 against -0.64), so the one get-up suits both
        // dives.
        new KeeperPose().At(-0.64f, 0.29f, 0f)
            .Set("Hips", -4, 0, 91).Set("Spine", 6, 0, 2).Set("Chest", 4).Set("Neck", 0, 0, 12).Set("Head", -8, 0, 20)
            .Set("RightThigh", -30, 0, 8).Set("RightShin", 40).Set("LeftThigh", -14, 0, -2).Set("LeftShin", 24).Both("Foot", 18)
            .Set("LeftUpperArm", -45, 0, -118).Set("RightUpperArm", -55, 0, 98).Both("Forearm", -42).Both("Hand", 0, 80, 0)
            .Key(clip, 0f);
        // From here the sideways offset returns in steps, -0.64, -0.5, -0.3, -0.1 and 0, while the
        // hip roll unwinds from 91 through 48 to 10. The clip thus gives back the distance the
        // dive took.
        new KeeperPose().At(-0.5f, 0.44f, 0.05f)
            .Set("Hips", 25, 0, 48).Set("Spine", 20).Set("Chest", 10).Set("Head", -25, 0, 10)
            .Both("Thigh", -85, 0, 6).Both("Shin", 115).Both("Foot", 10)
            .Set("LeftUpperArm", -75, 0, -20).Set("RightUpperArm", -80, 0, 30).Both("Forearm", -20).Both("Hand", 0, 40, 0)
            .Key(clip, 0.35f);
        new KeeperPose().At(-0.3f, 0.62f, 0.05f)
            .Set("Hips", 18, 0, 10).Set("Spine", 18).Set("Chest", 10).Set("Head", -22)
            .Both("Thigh", -95, 0, 10).Both("Shin", 125).Both("Foot", -20)
            .Both("UpperArm", -55, 0, 18).Both("Forearm", -40).Both("Hand", 0, 60, 0)
            .Key(clip, 0.8f);
        new KeeperPose().At(-0.1f, 0.84f, 0.02f)
            .Set("Spine", 20).Set("Chest", 12).Set("Head", -16)
            .Both("Thigh", -48, 0, 9).Both("Shin", 68, 0, -8).Both("Foot", -20)
            .Both("UpperArm", -35, 0, 22).Both("Forearm", -55).Both("Hand", -5, 70, 0)
            .Key(clip, 1.25f);
        Ready().Key(clip, 1.7f);
        return clip.Build();
    }

    /// <summary>A jump with both fists punched straight up, then a soft landing back in the ready stance.</summary>
    private static AnimationClip BuildPunch()
    {
        var clip = new AnimationClipBuilder(PunchName, 1.5f);
        Ready().Key(clip, 0f);
        // Crouches before the jump, with knees bent to 100 and upper arms drawn back to 28, so
        // that the swing to -168 in the next key reads as a punch.
        new KeeperPose().At(0, 0.74f, 0.02f)
            .Set("Spine", 25).Set("Chest", 12).Set("Head", -28)
            .Both("Thigh", -68, 0, 9).Both("Shin", 100, 0, -8).Both("Foot", -32)
            .Both("UpperArm", 28, 0, 14).Both("Forearm", -35).Both("Hand", 0, 40, 0)
            .Key(clip, 0.2f);
        var up = new KeeperPose().At(0, 1.2f, 0.04f)
            .Set("Spine", -4).Set("Chest", -6).Set("Neck", -10).Set("Head", -30)
            .Both("Thigh", -14, 0, 4).Both("Shin", 24).Both("Foot", 30)
            .Both("UpperArm", -168, 0, 8).Both("Forearm", -8).Both("Hand", 0, 0, 0);
        up.Key(clip, 0.45f);
        // Gives the jump its hang: the hips rise 0.46 in the 0.25 s before, but only 0.04 in these
        // 0.17 s.
        up.Copy().At(0, 1.24f, 0.04f).Key(clip, 0.62f);
        // Absorbs the landing with bent knees, at 0.8 a little shallower than the take-off crouch
        // of 0.74, and leaves 0.55 s to straighten into Ready.
        new KeeperPose().At(0, 0.8f, 0.03f)
            .Set("Spine", 22).Set("Chest", 10).Set("Head", -18)
            .Both("Thigh", -62, 0, 9).Both("Shin", 92, 0, -8).Both("Foot", -30)
            .Both("UpperArm", -70, 0, 20).Both("Forearm", -40).Both("Hand", 0, 50, 0)
            .Key(clip, 0.95f);
        Ready().Key(clip, 1.5f);
        return clip.Build();
    }

    /// <summary>Side-steps to the keeper's right: the right foot leads out, the left closes in.</summary>
    private static AnimationClip BuildSideStepRight()
    {
        var clip = new AnimationClipBuilder("Side Step Right", 0.8f, looping: true);
        // Feet apart, thighs rolled out to 15 each way. It is both the first and the last key,
        // which closes the loop.
        var wide = Ready().At(0, 0.88f, 0).Set("RightThigh", -30, 0, 15).Set("LeftThigh", -30, 0, -15)
            .Set("RightShin", 45, 0, -14).Set("LeftShin", 45, 0, 14);
        wide.Key(clip, 0f);
        // The right leg lifts (shin 75) and swings out to 20. The next key draws both thighs in to
        // 4 and -3, and the one after lifts the left leg.
        Ready().At(0.02f, 0.9f, 0).Set("Hips", 0, 0, 3).Set("RightThigh", -48, 0, 20).Set("RightShin", 75, 0, -14).Set("RightFoot", -25)
            .Set("LeftThigh", -30, 0, -6).Key(clip, 0.2f);
        Ready().At(0, 0.91f, 0).Set("RightThigh", -30, 0, 4).Set("LeftThigh", -30, 0, -3).Key(clip, 0.4f);
        Ready().At(-0.01f, 0.9f, 0).Set("Hips", 0, 0, -2).Set("LeftThigh", -42, 0, 4).Set("LeftShin", 66, 0, 6).Set("LeftFoot", -22)
            .Set("RightThigh", -30, 0, 10).Key(clip, 0.6f);
        wide.Key(clip, 0.8f);
        return clip.Build();
    }

    /// <summary>Short quick steps forwards (leaning in) or backwards (sitting back a little).</summary>
    private static AnimationClip BuildShuffle(bool forward)
    {
        var clip = new AnimationClipBuilder(forward ? "Shuffle Forward" : "Shuffle Back", 0.7f, looping: true);
        var lean = forward ? 16f : 6f;
        // Lifted and planted thighs trade places with direction. Going forward the lifted leg is
        // ahead (-48 against -20); going back it trails (-18 against -38).
        var reach = forward ? -48f : -18f;
        var plant = forward ? -20f : -38f;
        // Makes one stride from the direction's values captured above. The arguments are joined to
        // bone names, so they must be exactly "Left" and "Right", and they also choose the sign
        // that rolls each leg outward.
        KeeperPose Step(string lifted, string planted) => Ready().At(0, 0.9f, 0).Set("Spine", lean)
            .Set(lifted + "Thigh", reach, 0, lifted == "Right" ? 8 : -8).Set(lifted + "Shin", forward ? 70 : 80, 0, lifted == "Right" ? -8 : 8).Set(lifted + "Foot", -20)
            .Set(planted + "Thigh", plant, 0, planted == "Right" ? 8 : -8).Set(planted + "Shin", forward ? 35 : 55, 0, planted == "Right" ? -8 : 8);
        // The stride is keyed at both ends and its left-right swap at half time, 0.35 s. The
        // quarter keys between them dip the hips from 0.9 to 0.88 as the feet pass.
        var a = Step("Right", "Left");
        a.Key(clip, 0f);
        Ready().At(0, 0.88f, 0).Set("Spine", lean).Key(clip, 0.175f);
        Step("Left", "Right").Key(clip, 0.35f);
        Ready().At(0, 0.88f, 0).Set("Spine", lean).Key(clip, 0.525f);
        a.Key(clip, 0.7f);
        return clip.Build();
    }

    /// <summary>A low dive to the keeper's left: the body flat just above the grass, hands to the ground.</summary>
    private static AnimationClip BuildLowDiveLeft()
    {
        var clip = new AnimationClipBuilder("Low Dive Left", 1.6f);
        Ready().Key(clip, 0f);
        new KeeperPose().At(-0.1f, 0.7f, 0.02f)
            .Set("Hips", 0, 0, 14).Set("Spine", 25).Set("Chest", 12).Set("Head", -20)
            .Set("LeftThigh", -60, 0, -30).Set("RightThigh", -65, 0, 6).Both("Shin", 90).Both("Foot", -25)
            .Both("UpperArm", -10, 0, 25).Both("Forearm", -40).Both("Hand", 0, 70, 0)
            .Key(clip, 0.15f);
        // The hips only ever sink here, 0.9, 0.7, 0.5, 0.28, with no rise as in the high dive, and
        // the body is already rolled to 80 at 0.48 s.
        new KeeperPose().At(-0.45f, 0.5f, 0.1f)
            .Set("Hips", -6, 0, 80).Set("Spine", 4, 0, 4).Set("Chest", 2, 0, 4).Set("Neck", 0, 0, 6).Set("Head", -12, 0, 14)
            .Set("RightThigh", -15, 0, 6).Set("RightShin", 30).Set("LeftThigh", -4, 0, -4).Set("LeftShin", 10).Both("Foot", 22)
            .Set("LeftUpperArm", -40, 0, -160).Set("RightUpperArm", -48, 0, 150).Both("Forearm", -8).Both("Hand", 0, 90, 0)
            .Key(clip, 0.48f);
        var landed = new KeeperPose().At(-0.55f, 0.28f, 0.04f)
            .Set("Hips", -4, 0, 90).Set("Spine", 6, 0, 2).Set("Chest", 4).Set("Neck", 0, 0, 12).Set("Head", -8, 0, 20)
            .Set("RightThigh", -30, 0, 8).Set("RightShin", 40).Set("LeftThigh", -14, 0, -2).Set("LeftShin", 24).Both("Foot", 18)
            .Set("LeftUpperArm", -50, 0, -140).Set("RightUpperArm", -55, 0, 132).Both("Forearm", -22).Both("Hand", 0, 80, 0);
        landed.Key(clip, 0.85f);
        // Settles into the high dive's final arm and hip angles so the shared get-up can take
        // over.
        landed.Copy().At(-0.6f, 0.29f, 0f).Set("Hips", -4, 0, 91)
            .Set("LeftUpperArm", -45, 0, -118).Set("RightUpperArm", -55, 0, 98).Both("Forearm", -42).Key(clip, 1.6f);
        return clip.Build();
    }

    /// <summary>Drops onto one knee with both hands low in front, palms out, for a shot at the keeper's feet.</summary>
    private static AnimationClip BuildSaveLowCentre()
    {
        var clip = new AnimationClipBuilder("Save Low Centre", 1.2f);
        Ready().Key(clip, 0f);
        // The legs differ on purpose of the kneel: the left shin folds to 110 under a nearly
        // upright thigh, while the right thigh comes forward to -95.
        var down = new KeeperPose().At(0, 0.55f, 0.05f)
            .Set("Spine", 30).Set("Chest", 14).Set("Neck", -10).Set("Head", -22)
            .Set("LeftThigh", -10, 0, -6).Set("LeftShin", 110, 0, 4).Set("LeftFoot", 30)
            .Set("RightThigh", -95, 0, 10).Set("RightShin", 100, 0, -8).Set("RightFoot", -5)
            .Both("UpperArm", -38, 0, 10).Both("Forearm", -12).Both("Hand", -20, 80, 0);
        down.Key(clip, 0.3f);
        // Holds the kneel from 0.3 s to the end with a 0.01 drift so the body isn't frozen. The
        // clip doesn't return to Ready; standing up is left to Recover Centre.
        down.Copy().At(0, 0.54f, 0.06f).Key(clip, 1.2f);
        return clip.Build();
    }

    /// <summary>From a crouch or a kneel back up into the ready stance.</summary>
    private static AnimationClip BuildRecoverCentre()
    {
        var clip = new AnimationClipBuilder("Recover Centre", 0.9f);
        // An even crouch at 0.62, not a copy of the kneel at 0.54, as KeeperGraphs uses this clip
        // for recovery from the centre whether the save was low or a punch. Its cross-fade covers
        // the difference.
        new KeeperPose().At(0, 0.62f, 0.04f)
            .Set("Spine", 26).Set("Chest", 12).Set("Head", -20)
            .Both("Thigh", -80, 0, 9).Both("Shin", 110, 0, -8).Both("Foot", -30)
            .Both("UpperArm", -45, 0, 16).Both("Forearm", -30).Both("Hand", 0, 70, 0)
            .Key(clip, 0f);
        Ready().Key(clip, 0.9f);
        return clip.Build();
    }
}
