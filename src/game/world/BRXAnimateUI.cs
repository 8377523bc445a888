/*
 * PlayAnimation rewinds to zero; Update then poses the object and adds the real time since the
 * last frame, until the clip's length is reached. An Animation component does the posing when
 * there is one; otherwise the clip is sampled straight onto the object.
 */
using Brixel.Platform;

namespace Brixel;

/// <summary>
/// Plays a menu object's intro clip on real time, so it also runs while the game is paused, and ends it exactly on
/// the clip's final pose.
/// </summary>
public class BRXAnimateUI : Component
{
    float currentTime;
    float previousTime;
    float deltaTime;
    public AnimationClip? introAnimation;
    Animation? animationObject;
    float animationTime;
    bool isAnimating;
    public bool playOnEnabled = true;

    public bool IsAnimating => isAnimating;

    protected override void Awake()
    {
        currentTime = previousTime = (float)Time.RealTime;
        animationObject = GetComponent<Animation>();
    }

    protected override void OnEnable()
    {
        if (playOnEnabled) PlayAnimation();
    }

    public void PlayAnimation()
    {
        if (introAnimation is null) return;
        animationTime = 0f;
        // Restarting the clock here keeps idle time out of the first step.
        currentTime = previousTime = (float)Time.RealTime;
        isAnimating = true;
        animationObject ??= GetComponent<Animation>();
        if (animationObject is null) return;
        // A clip already on the component is kept, so Update asks the component for the length
        // first.
        animationObject.Clip ??= introAnimation;
        animationObject.Play();
    }

    protected override void Update()
    {
        if (introAnimation is null || !isAnimating) return;
        float now = (float)Time.RealTime;
        deltaTime = now - previousTime;
        currentTime = previousTime = now;
        Pose(animationTime);
        animationTime += deltaTime;
        float length = animationObject?.ClipLength ?? introAnimation.Length;
        // At length 1, a time of 0.98 plus a 0.05 frame gives 1.03, so the last pose is set at 1.
        if (animationTime >= length)
        {
            Pose(length);
            isAnimating = false;
        }
    }

    void Pose(float t)
    {
        if (animationObject is not null) animationObject.SetTime(t);
        else introAnimation!.Sample(gameObject, t);
    }
}
