using System.Globalization;
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Types
{
    /// <summary>One car of the garage: its template, whether it is owned (1) and its price.</summary>
    [Serializable]
    public class ShopItem
    {
        public GameObject? itemIcon;
        public int lockState;
        public int price = 1000;
    }

    /// <summary>
    /// The garage: shows one car at a time as a spinning copy with four stat bars, buys locked cars with the cash and
    /// picks the car of the next run. Open while its object is active.
    /// </summary>
    public class BRXShop : Component
    {
        public BRXGameController? gameController;
        /// <summary>The shop's working copy of the player's cash.</summary>
        public int moneyLeft;
        /// <summary>UI object whose text widget shows the cash.</summary>
        public GameObject? moneyText;
        public Text? priceText;
        public string moneyKey = "Money";
        public int currentItem;
        public string currentKey = "CurrentCar";
        public ShopItem[] items = [];
        /// <summary>The displayed copy of the shown car.</summary>
        public GameObject? currentIcon;
        public GameObject? unlockEffect;
        public Button? buttonNextItem;
        public Button? buttonPrevItem;
        public Button? buttonSelectItem;
        public string changeItemButton = "Horizontal";
        public string selectItemButton = "Submit";
        /// <summary>Latch of the keyboard and gamepad navigation: one push moves one car.</summary>
        public bool buttonPressed;
        public GameObject? shopCamera;
        public Vector3 itemIconPosition;
        public float itemSpinSpeed = 100f;
        /// <summary>Yaw of the copy, kept from one shown car to the next and from one opening to the next.</summary>
        public float itemRotation;
        public float speedMax;
        public float rotateSpeedMax;
        public float healthMax;
        public float damageMax;
        public Text? buttonText;
        /// <summary>Raised when a purchase is refused for want of cash, so the screen can show it.</summary>
        public readonly UiEvent notEnoughCash = new();

        public const string OwnedLabel = "GO!";
        public const string LockedLabel = "buy";
        /// <summary>Shown while the car's template has not arrived yet.</summary>
        public const string LoadingLabel = "loading";

        const string OwnershipSuffix = "(Clone)";
        static readonly string[] StatNames = ["Speed", "RotateSpeed", "Health", "Damage"];

        // The shown item had no template; the garage refreshes once it arrives.
        bool showingLoading;

        ShopItem[] Items => items ?? [];

        // ---------------- Opening and closing ----------------

        protected override void OnEnable()
        {
            if (shopCamera.Exists()) shopCamera.SetActive(true);
            moneyLeft = Prefs.GetInt(moneyKey, moneyLeft);
            ShowMoney();
            if (speedMax == 0f && rotateSpeedMax == 0f && healthMax == 0f && damageMax == 0f) ComputeMaxima();
            currentItem = Prefs.GetInt(currentKey, 0);
            ChangeItem(0);
        }

        protected override void OnDisable()
        {
            if (shopCamera.Exists()) shopCamera.SetActive(false);
            RemoveCopy();
            HandSelectionToController();
        }

        /// <summary>
        /// However the garage is left (select, back, a reward), the next run drives the car the stored selection names:
        /// showing an owned car stores it, so the controller must not keep the template it held before.
        /// </summary>
        void HandSelectionToController()
        {
            var controller = gameController.Exists() ? gameController : E.FindObjectOfType<BRXGameController>();
            // During a run the controller's car is the live one; the garage only picks the next run's template.
            if (!controller.Exists() || controller.gameStarted) return;
            var list = Items;
            int index = Prefs.GetInt(currentKey, 0);
            if (index < 0 || index >= list.Length || list[index]?.itemIcon is not { } template || !template.Exists()) return;
            if (template.GetComponent<BRXCar>() is { } car) controller.playerObject = car;
        }

        protected override void Start()
        {
            if (Items.Length == 0)
            {
                Log.Info($"garage '{name}' has no cars; it stays inert");
                return;
            }
            Controller();
            buttonNextItem?.OnClick.AddListener(() => ChangeItem(1));
            buttonPrevItem?.OnClick.AddListener(() => ChangeItem(-1));
            buttonSelectItem?.OnClick.AddListener(SelectItem);
            // The progress bar of the menu would show through the garage.
            var status = gameController.Exists() ? gameController.statusCanvas : null;
            if (status.Exists() && status.IsActiveAndEnabled) status.Enabled = false;
        }

        /// <summary>Raises each maximum to the best template over all cars, owned or not. Done once.</summary>
        void ComputeMaxima()
        {
            foreach (var item in Items)
            {
                var car = item?.itemIcon.Exists() == true ? item.itemIcon.GetComponent<BRXCar>() : null;
                if (car is null) continue;
                speedMax = Math.Max(speedMax, car.speed);
                rotateSpeedMax = Math.Max(rotateSpeedMax, car.rotateSpeed);
                healthMax = Math.Max(healthMax, car.health);
                damageMax = Math.Max(damageMax, car.damage);
            }
        }

        // ---------------- Showing a car ----------------

        /// <summary>Steps through the cars (+1 next, −1 previous, 0 refresh) and shows the one reached.</summary>
        public void ChangeItem(int changeValue)
        {
            var list = Items;
            if (list.Length == 0) return;
            currentItem += changeValue;
            // Any index past the end goes to the first car, any negative one to the last; no modulo.
            if (currentItem > list.Length - 1) currentItem = 0;
            else if (currentItem < 0) currentItem = list.Length - 1;

            RemoveCopy();

            var item = list[currentItem];
            var template = item?.itemIcon;
            if (item is null || !template.Exists())
            {
                ShowLoading();
                return;
            }
            showingLoading = false;

            var copy = Instantiate(template, itemIconPosition, Quaternion.Identity);
            copy.Rotation = MathUtil.Euler(0f, itemRotation, 0f);
            currentIcon = copy;
            copy.GetComponent<Animation>()?.Play();
            if (copy.GetComponent<BRXCar>() is { } car)
            {
                ShowStats(car);
                // A showroom copy only turns on its stand: it must not drive, draw random numbers or count as a car.
                car.Enabled = false;
            }
            else
            {
                Log.Info($"car template '{template.Name}' has no car component; its stats are not shown");
                ClearStats();
            }
            // Nor does it show the health bar it carries on the road.
            copy.Find("HealthBar")?.SetActive(false);

            item.lockState = Prefs.GetInt(copy.Name, item.lockState);
            if (item.lockState == 1)
            {
                if (priceText.Exists()) priceText.Value = "0";
                SetButtonText(OwnedLabel);
                // Showing an owned car makes it the car of the next run.
                Prefs.SetInt(currentKey, currentItem);
            }
            else
            {
                SetButtonText(LockedLabel);
                if (priceText.Exists()) priceText.Value = item.price.ToString(CultureInfo.InvariantCulture);
            }
        }

        /// <summary>
        /// A car whose template is still downloading: nothing to show, nothing to buy, and no ownership key or
        /// selected car is touched, since the key needs the template's name.
        /// </summary>
        void ShowLoading()
        {
            if (!showingLoading) Log.Info($"garage car {currentItem} has no template yet; showing it as loading");
            showingLoading = true;
            SetButtonText(LoadingLabel);
            if (priceText.Exists()) priceText.Value = "";
            ClearStats();
        }

        void ShowStats(BRXCar car)
        {
            var culture = CultureInfo.CurrentCulture;
            SetStat("Speed", car.speed / speedMax, NumberText.General(car.speed, culture));
            SetStat("RotateSpeed", car.rotateSpeed / rotateSpeedMax, NumberText.General(car.rotateSpeed, culture));
            SetStat("Health", car.health / healthMax, NumberText.General(car.health, culture));
            SetStat("Damage", car.damage / damageMax, car.damage.ToString(culture));
        }

        void ClearStats()
        {
            foreach (var stat in StatNames) SetStat(stat, 0f, "");
        }

        void SetStat(string stat, float fill, string text)
        {
            // The image keeps the fill within 0..1 and reads a 0/0 as empty.
            if (gameObject.Find($"Base/Stats/{stat}/Full")?.GetComponent<Image>() is { } bar) bar.FillAmount = fill;
            if (gameObject.Find($"Base/Stats/{stat}/Text")?.GetComponent<Text>() is { } label) label.Value = text;
        }

        void SetButtonText(string label)
        {
            if (buttonText.Exists()) buttonText.Value = label;
        }

        /// <summary>Keeps the copy's yaw for the next car and removes the copy.</summary>
        void RemoveCopy()
        {
            if (!currentIcon.Exists())
            {
                currentIcon = null;
                return;
            }
            itemRotation = currentIcon.EulerAngles.Y;
            Destroy(currentIcon);
            currentIcon = null;
        }

        // ---------------- Acting on the shown car ----------------

        /// <summary>Starts the run with the shown car when it is owned, otherwise tries to buy it.</summary>
        public void SelectItem()
        {
            var list = Items;
            if (list.Length == 0) return;
            if (currentItem < 0 || currentItem >= list.Length)
            {
                Log.Info($"garage index {currentItem} is outside 0..{list.Length - 1}; showing the car again first");
                ChangeItem(0);
                return;
            }
            var item = list[currentItem];
            var template = item?.itemIcon;
            if (item is null || !template.Exists())
            {
                Log.Info($"garage car {currentItem} is still loading; select ignored");
                return;
            }

            if (item.lockState == 1)
            {
                var controller = Controller();
                var car = template.GetComponent<BRXCar>();
                if (!controller.Exists() || car is null)
                {
                    Log.Info(car is null
                        ? $"car template '{template.Name}' has no car component; the run is not started"
                        : "no game controller in the scene; the run is not started");
                    return;
                }
                controller.playerObject = car;
                RemoveCopy();
                if (shopCamera.Exists()) shopCamera.SetActive(false);
                gameObject.SetActive(false);
                controller.StartGame();
                return;
            }

            // The stored cash may have changed behind the garage (a reward, a cloud download): buy from what is stored,
            // so the purchase never writes back an older total.
            moneyLeft = Prefs.GetInt(moneyKey, moneyLeft);
            if (moneyLeft < item.price)
            {
                ShowMoney();
                notEnoughCash.Invoke();
                return;
            }
            var shown = currentIcon;
            item.lockState = 1;
            Prefs.SetInt(OwnershipKey(template), 1);
            moneyLeft -= item.price;
            Prefs.SetInt(moneyKey, moneyLeft);
            ShowMoney();
            if (unlockEffect.Exists())
            {
                var at = shown.Exists() ? shown : template;
                Instantiate(unlockEffect, at.Position, at.Rotation);
            }
            ChangeItem(0);
        }

        /// <summary>The ownership key of a car: its template's name followed by "(Clone)", the name of its copy.</summary>
        public static string OwnershipKey(GameObject template) => template.Name + OwnershipSuffix;

        /// <summary>Re-reads the stored cash after a reward so a later purchase writes back the right amount.</summary>
        public void UpdateGarageMoneyText()
        {
            moneyLeft = Prefs.GetInt(moneyKey, moneyLeft);
            ShowMoney();
        }

        void ShowMoney()
        {
            if (moneyText.Exists() && moneyText.GetComponent<Text>() is { } text)
                text.Value = CashFormateSetter.Format(moneyLeft.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>The garage's back button: closes the garage and shows the menu with its progress bar.</summary>
        public void BackToMenu()
        {
            gameObject.SetActive(false);
            var controller = Controller();
            if (!controller.Exists()) return;
            if (controller.menuCanvas.Exists())
            {
                controller.menuCanvas.gameObject.SetActive(true);
                controller.menuCanvas.Enabled = true;
            }
            controller.ActiveStatusCanvas();
        }

        BRXGameController? Controller()
        {
            if (!gameController.Exists()) gameController = E.FindObjectOfType<BRXGameController>();
            return gameController;
        }

        // ---------------- Every frame ----------------

        protected override void Update()
        {
            var list = Items;
            if (list.Length == 0) return;
            // A template that arrives while its car is shown as loading takes its place at once.
            if (showingLoading && currentItem >= 0 && currentItem < list.Length && list[currentItem]?.itemIcon.Exists() == true)
                ChangeItem(0);

            // Game time, so the stand stops while the game is frozen.
            if (currentIcon.Exists()) currentIcon.Rotate(Vector3.UnitY, itemSpinSpeed * Time.DeltaTime, Space.World);

            float axis = Input.GetAxisRaw(changeItemButton);
            if (buttonPressed)
            {
                if (axis == 0f || Input.GetButtonUp(selectItemButton)) buttonPressed = false;
                return;
            }
            if (axis > 0f) buttonNextItem?.OnClick.Invoke();
            else if (axis < 0f) buttonPrevItem?.OnClick.Invoke();
            if (Input.GetButtonDown(selectItemButton)) buttonSelectItem?.OnClick.Invoke();
            buttonPressed = axis != 0f || Input.GetButton(selectItemButton);
        }
    }
}
