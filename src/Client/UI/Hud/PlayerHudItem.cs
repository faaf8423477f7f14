using Engine;

/// <summary>One party pip: hidden until it is given a player, then playing the alive or the dead clip.</summary>
public class PlayerHudItem
{
    public Transform? item;
    public int Playerindex;
    public bool isEmpty;
    public Animation? animation;
    public string onAnimation;
    public string offAnimation;

    public PlayerHudItem()
    {
        isEmpty = true;
        onAnimation = "IngameWindow_Member_Self_Animation";
        offAnimation = "IngameWindow_Member_Self_Animation_2";
    }

    public void Init(Transform tf)
    {
        item = tf;
        animation = tf.SceneObject.GetComponent<Animation>();
        tf.SceneObject.SetActiveExt(false);
    }

    public void SetInfo(int index, bool isDead)
    {
        // Playing one clip stops the other.
        animation?.Play(isDead ? offAnimation : onAnimation);
        isEmpty = false;
        Playerindex = index;
        item?.SceneObject.SetActiveExt(true);
    }
}
