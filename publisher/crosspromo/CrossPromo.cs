using QuarryGuard.Host;

namespace Quillon.BrumeSDK.CrossPromo
{
    /// <summary>The cross-promotion component of the SDK root: when enabled it adds the inner component and publishes it.</summary>
    public class CrossPromo : Component
    {
        protected override void OnEnable()
        {
            var inner = GetComponent<Internal.CrossPromo.CrossPromoInternal>() ?? SceneObject.AddComponent<Internal.CrossPromo.CrossPromoInternal>();
            Internal.QuillonInternal.CrossPromo = inner;
        }
    }
}

namespace Quillon.Internal.CrossPromo
{
    /// <summary>The inner cross-promotion component. No cross-promotion SDK ships with this build: consent is granted, nothing is shown.</summary>
    public class CrossPromoInternal : Component
    {
        public bool GetGdprValue() => true;

        public bool CheckGdprCountry()
        {
            Log.Info("Cross Promo sdk is not imported, will return default value: true");
            return true;
        }

        public void ShowCrossPromo() { }
        public void HideCrossPromo() { }
    }
}
