using System;
using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Menus;
using ChartRunner.Menus.Showroom;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.UI;
using ChartRunner.Presentation;
using ChartRunner.Runner;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

/// <summary>
/// The shop of "Main": the lead runner's skins, the display car at the start line, and the showroom
/// behind the start where the camera glides from item to item, with its screen.
/// </summary>
public static class ShowroomBuilder
{
    /// <summary>The showroom stands behind the start line, on the course plane, one stand after another.</summary>
    public static readonly Vector3 SkinsAreaPosition = new(0f, 0f, -70f), CarsAreaPosition = new(0f, 0f, -210f);
    public const float SkinSpacing = 16f, CarSpacing = 16f;
    /// <summary>Height of a stand's top: the items stand on it.</summary>
    public const float StandHeight = 1.2f;
    /// <summary>The chosen car parks up on a price bar ahead of the start; the menu framing moves it to its spot on screen.</summary>
    public static readonly Vector3 MenuCarPosition = new(-4f, 14f, 9f);
    public const float MenuCarScale = 1.15f;

    /// <summary>A bounce every 2 seconds (0.01 of the curve per physics step at 50 steps a second).</summary>
    public const float BounceSpeed = 0.01f;

    public const string MenuFramingName = "Menu Framing";

    public static Shop Build(GameManager gm, Player lead)
    {
        var skins = AddSkins(gm, lead);
        var cars = BuildMenuCars(gm);
        // the menu's world is placed for the window's shape: camera, riders and this car
        var framing = new GameObject(MenuFramingName).AddComponent<MenuFraming>();
        framing.gameManager = gm;
        framing.car = cars.transform;
        // the run has no cars of its own; the object is there for the start step that switches it off
        new GameObject("Game Cars");

        // the first showroom layout is kept off; the second is the one in use
        var legacy = new GameObject("Shop").AddComponent<Shop>();
        legacy.gameManager = gm;
        var shop = BuildShowroom(gm, out var skinItems, out var carItems, out var seats);
        gm.shop = legacy;
        gm.shop2 = shop;

        var ui = gm.uiManager;
        if (ui != null) MainInterface.BuildShop(ui, gm, shop, skins, cars, skinItems, carItems, seats);
        KeepPriceLabelsClearOfControls(gm, framing);
        return shop;
    }

    /// <summary>The price axis runs down the right edge, where the buttons are: no label is drawn under a control that shows.</summary>
    static void KeepPriceLabelsClearOfControls(GameManager gm, MenuFraming framing)
    {
        var backdrop = gm.graph != null ? gm.graph.GetComponent<GraphBackdrop>() : null;
        if (backdrop == null || gm.uiManager == null) return;
        // the interface and the shop's entry buttons beside the menu, on a canvas of their own
        foreach (var root in new[] { gm.uiManager.gameObject, gm.shop3Canvas })
            if (root != null)
                foreach (var control in root.GetComponentsInChildren<Selectable>(true))
                    if (control.transform is RectTransform rt) backdrop.keepClear.Add(rt);
        backdrop.keepClearArea = PromoTile;
        framing.controls.AddRange(backdrop.keepClear);
        framing.controlArea = PromoTile;
        // the head-up pills are not controls, but a drifting coin under one reads as clutter all the same
        var ui = gm.uiManager;
        // the riders and the car stand clear of the offers under them and of the hint over them, shown or not
        foreach (var t in new[] { ui.increasedStartButton?.transform, ui.playButton?.transform, ui.hand?.handText?.transform, ui.hand?.handImage?.transform })
            if (t is RectTransform rt) framing.keepOff.Add(rt);
        framing.layoutArea = ui.transform.Find(MainInterface.LayoutAreaName) as RectTransform;
        if (GameObject.Find(MainScene.StartGateName) is { } gate) framing.stayClear.Add(gate.transform);
        foreach (var pill in new[] { ui.dollarsContainer?.transform, ui.levelNumberLabel?.transform.parent })
            if (pill is RectTransform rt) framing.controls.Add(rt);
    }

    /// <summary>The stand-in's cross-promotion tile while it shows; a real network draws its own.</summary>
    static Rect? PromoTile() =>
        Publisher.IsSet && Publisher.current is LocalPublisherServices { crossPromoVisible: true }
            ? LocalPublisherServices.CrossPromoTile(Screen.width, Screen.height)
            : null;

    /// <summary>Every skin of the catalogue on the lead runner; they share the one rider.</summary>
    static Skins AddSkins(GameManager gm, Player lead)
    {
        float k = RunTemplates.RiderScale / 2.2f;
        var first = lead.skin;
        var rider = first != null ? first.character : null;
        for (int i = 0; i < ShopCatalog.Skins.Count; i++)
        {
            var look = ShopCatalog.Skins[i];
            Skin skin;
            if (i == 0 && first != null)
            {
                // the runner's own surfboard is the classic skin; it gets its stripe
                skin = first;
                Part("Stripe", skin.transform, RunTemplates.SurfboardStripe(k), new Vector3(0f, RunTemplates.SurfboardCentre * k, 0f), Vector3.One, look.trim);
                skin.riderSeat = rider != null ? rider.transform.localPosition : Vector3.Zero;
            }
            else
            {
                var go = new GameObject("Skin " + look.name);
                go.transform.SetParent(lead.transform, false);
                skin = go.AddComponent<Skin>();
                skin.character = rider;
                skin.riderSeat = ShopCatalog.BuildRide(look, go.transform, k);
                lead.skins.Add(skin);
                go.SetActive(false);
            }
            // a taller ride lifts the rider's head by as much: walls meet the top of what is on show
            if (first != null && skin != first) skin.height = first.height + (skin.riderSeat.Y - first.riderSeat.Y);
            skin.graphColor = look.chart;
            skin.chartMaterial = i == 0 ? null : ShopCatalog.ChartMaterial(look.chart);
            skin.curveSpeed = look.curveSpeed;
            skin.stairs = look.stairs;
        }
        var s = new GameObject("Skins").AddComponent<Skins>();
        s.player = lead;
        s.gameManager = gm;
        return s;
    }

    static Cars BuildMenuCars(GameManager gm)
    {
        var root = new GameObject("Menu Cars");
        root.transform.position = MenuCarPosition;
        var cars = root.AddComponent<Cars>();
        cars.gameManager = gm;
        // a short green candle the car is parked on
        Part("Car Stand", root.transform, Primitives.Box, new Vector3(0f, -1f, 0f), new Vector3(3f, 2f, 6.4f), RunTemplates.Green);
        Part("Car Stand Top", root.transform, Primitives.Box, new Vector3(0f, -0.15f, 0f), new Vector3(3.2f, 0.3f, 7.4f), Color.FromBytes(21, 128, 61));
        for (int i = 0; i < ShopCatalog.Cars.Count; i++)
        {
            var car = ShopCatalog.BuildCar(ShopCatalog.Cars[i], root.transform);
            car.transform.localScale = new Vector3(MenuCarScale);
            var body = car.transform.Find("Body")!;
            var bounce = body.gameObject.AddComponent<BounceCars>();
            bounce.cars = cars;
            bounce.gameManager = gm;
            bounce.bounceSpeed = BounceSpeed;
            bounce.bounceAmount = 5f;
            cars.gameCars.Add(car);
        }
        return cars;
    }

    static Shop BuildShowroom(GameManager gm, out List<ShopItem> skinItems, out List<ShopItem> carItems, out List<Vector3> seats)
    {
        var go = new GameObject("Shop2");
        var shop = go.AddComponent<Shop>();
        shop.gameManager = gm;

        // one long floor under both rows of stands
        float zFrom = SkinsAreaPosition.Z + 50f, zTo = CarsAreaPosition.Z - CarSpacing * ShopCatalog.Cars.Count;
        Part("Showroom Floor", go.transform, Primitives.Box, new Vector3(20f, -0.5f, (zFrom + zTo) * 0.5f), new Vector3(70f, 1f, zFrom - zTo), Color.FromBytes(100, 116, 139));

        float k = RunTemplates.RiderScale / 2.2f;
        skinItems = new List<ShopItem>();
        seats = new List<Vector3>();
        var skinArea = Area(go.transform, "Skins Area", "SKINS", SkinsAreaPosition);
        for (int i = 0; i < ShopCatalog.Skins.Count; i++)
        {
            var look = ShopCatalog.Skins[i];
            var item = Item(skinArea, look.name, look.saveName, look.cost, new Vector3(0f, 0f, -SkinSpacing * i), i == 0);
            seats.Add(ShopCatalog.BuildRide(look, item.transform, k));
            BuildChartSample(item.transform, look);
            skinItems.Add(item);
        }

        carItems = new List<ShopItem>();
        var carArea = Area(go.transform, "Cars Area", "CARS", CarsAreaPosition);
        for (int i = 0; i < ShopCatalog.Cars.Count; i++)
        {
            var look = ShopCatalog.Cars[i];
            var item = Item(carArea, look.name, look.saveName, look.cost, new Vector3(0f, 0f, -CarSpacing * i), i == 0);
            // cars stand a little larger than life next to the riders, so they fill their stand
            ShopCatalog.BuildCar(look, item.transform).transform.localScale = new Vector3(1.25f);
            carItems.Add(item);
        }
        shop.shopAreas.Add(skinArea);
        shop.shopAreas.Add(carArea);
        return shop;
    }

    static ShopArea Area(Transform parent, string name, string title, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.position = position;
        var area = go.AddComponent<ShopArea>();
        area.title = title;
        return area;
    }

    static ShopItem Item(ShopArea area, string name, string saveName, int cost, Vector3 local, bool startUnlocked)
    {
        // the stand: a dark plinth with a bright top the item stands on
        var stand = new GameObject(name + " Stand");
        stand.transform.SetParent(area.transform, false);
        stand.transform.localPosition = local;
        Part("Plinth", stand.transform, Primitives.Cylinder, new Vector3(0f, StandHeight * 0.5f, 0f), new Vector3(7f, StandHeight, 7f), Color.FromBytes(51, 65, 85));
        Part("Plinth Top", stand.transform, Primitives.Cylinder, new Vector3(0f, StandHeight, 0f), new Vector3(6.4f, 0.08f, 6.4f), Color.FromBytes(250, 204, 21));

        var go = new GameObject(name);
        go.transform.SetParent(area.transform, false);
        go.transform.localPosition = local + new Vector3(0f, StandHeight + 0.05f, 0f);
        var item = go.AddComponent<ShopItem>();
        item.cost = cost;
        item.saveName = saveName;
        item.startUnlocked = startUnlocked;
        item.displayName = name;
        // an owned item breathes gently on its stand
        var pulse = go.AddComponent<Pulse>();
        pulse.frames = 120;
        pulse.pulseCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.04f), new Keyframe(1f, 1f));
        area.shopItems.Add(item);
        return item;
    }

    /// <summary>A few strokes of the skin's chart behind its ride: its colour and its line, sloped or stairs.</summary>
    static void BuildChartSample(Transform parent, SkinLook look)
    {
        var up = ShopCatalog.ChartMaterial(look.chart);
        var down = RunTemplates.ChartRed;
        // heights of the sample's corners, from its far end to the ride
        float[] ys = { 1.5f, 4.2f, 2.6f, 5.2f, 3.4f };
        float z0 = -6.8f, dz = 1.1f;
        for (int i = 0; i < ys.Length - 1; i++)
        {
            float za = z0 + dz * i, zb = za + dz;
            var mat = ys[i + 1] >= ys[i] ? up : down;
            if (look.stairs)
            {
                // flat treads joined by risers, climbing or falling along the stroke: a staircase line
                const int treads = 3;
                float step = dz / treads, last = ys[i];
                for (int k = 0; k < treads; k++)
                {
                    float y = ys[i] + (ys[i + 1] - ys[i]) * (k + 1) / treads;
                    float z = za + step * k;
                    Bar(parent, new Vector3(-1.2f, (y + last) * 0.5f, z), new Vector3(0.3f, MathF.Abs(y - last) + 0.3f, 0.3f), mat);
                    Bar(parent, new Vector3(-1.2f, y, z + step * 0.5f), new Vector3(0.3f, 0.3f, step + 0.3f), mat);
                    last = y;
                }
            }
            else
            {
                var a = new Vector3(-1.2f, ys[i], za);
                var b = new Vector3(-1.2f, ys[i + 1], zb);
                var d = b - a;
                var bar = Bar(parent, (a + b) * 0.5f, new Vector3(0.3f, 0.3f, d.Length() + 0.15f), mat);
                bar.transform.localRotation = QuaternionEx.LookRotation(d, Vector3.UnitX);
            }
        }
    }

    static GameObject Bar(Transform parent, Vector3 pos, Vector3 scale, Material m)
    {
        var go = new GameObject("Chart Sample");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Box;
        mr.sharedMaterial = m;
        return go;
    }

    static GameObject Part(string name, Transform parent, Mesh mesh, Vector3 pos, Vector3 scale, Color c)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = ShopCatalog.Flat(c);
        return go;
    }
}
