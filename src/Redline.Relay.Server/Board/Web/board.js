// The world board page: asks /api/board and /api/stats, fills the table as text (never as markup), refreshes itself.
"use strict";
(function () {
  var REFRESH_MS = 10000;
  // The controls and the address's track write here, and loadBoard reads all three fields for each
  // request. The bike stays text, "all" or an index such as "3", because it comes from the
  // select's value.
  var state = { track: 400, bike: "all", search: "" };
  var $ = function (id) { return document.getElementById(id); };
  var bikes = [];

  // fetch rejects when no answer arrives but not on an error status, so a 404 or 429 is turned
  // into an Error here, with the server's own reason as its message when the body has one.
  function getJson(url) {
    return fetch(url, { cache: "no-store" }).then(function (r) {
      return r.json().then(function (body) {
        if (!r.ok) throw new Error(body && body.error ? body.error : "the server answered " + r.status);
        return body;
      });
    });
  }

  function cell(row, cls, text) {
    var td = document.createElement("td");
    td.className = cls;
    td.textContent = text;
    row.appendChild(td);
  }

  function showBoard(page) {
    var body = $("places");
    var rows = document.createDocumentFragment();
    page.places.forEach(function (p) {
      var tr = document.createElement("tr");
      cell(tr, "rank", String(p.rank));
      cell(tr, "name", p.name);
      // On a phone the bike column folds under the name.
      var sub = document.createElement("span");
      sub.className = "sub";
      sub.textContent = p.bikeName;
      // lastChild is still the name cell at this point, so this must come before the next cell is
      // appended.
      tr.lastChild.appendChild(sub);
      cell(tr, "bikename", p.bikeName);
      cell(tr, "time", p.time.toFixed(3));
      cell(tr, "speed", String(Math.round(p.speed)));
      rows.appendChild(tr);
    });
    // The finished rows replace the old ones in one step, so the table is never seen half filled.
    body.replaceChildren(rows);
    var empty = page.places.length === 0;
    $("status").textContent = empty ? (state.search ? "no rider named like that on this board" : "no runs here yet") : "";
  }

  function caption() {
    // Until loadStats has filled bikes, index 3 reads "bike 3"; loadStats calls caption again once
    // the names are in.
    var bikeText = state.bike === "all" ? "all bikes" : (bikes[+state.bike] || "bike " + state.bike);
    var text = state.track + " m · " + bikeText + (state.search ? " · riders matching \u201c" + state.search + "\u201d" : " · top 20");
    $("caption").textContent = text;
  }

  function loadBoard() {
    var url = "/api/board?track=" + state.track + "&bike=" + encodeURIComponent(state.bike);
    if (state.search) url += "&search=" + encodeURIComponent(state.search);
    caption();
    // A failed load shows its reason and leaves the previous rows standing; the next good answer
    // clears the message.
    return getJson(url).then(showBoard, function (e) { $("status").textContent = e.message; });
  }

  function loadStats() {
    return getJson("/api/stats").then(function (s) {
      $("online").textContent = s.playersOnline;
      $("rooms").textContent = s.roomsOpen;
      $("checked").textContent = s.runsCheckedToday;
      // Rebuilding only when the number of names changes spares the list on the ordinary rounds.
      // Option 0 stays, and the choice is put back because removing the selected option loses it.
      if (s.bikes.length !== bikes.length) {
        bikes = s.bikes;
        var select = $("bike");
        var keep = select.value;
        while (select.options.length > 1) select.remove(1);
        bikes.forEach(function (name, i) { select.add(new Option(name, String(i))); });
        select.value = keep;
        caption();
      }
    }, function () { /* the figures wait for the next round */ });
  }

  // Both loads handle their own failed requests, so one failing does not hold up the other or
  // reject the pair.
  function refresh() { return Promise.all([loadStats(), loadBoard()]); }

  document.querySelectorAll(".tracks button").forEach(function (b) {
    b.addEventListener("click", function () {
      state.track = +b.dataset.track;
      document.querySelectorAll(".tracks button").forEach(function (o) { o.classList.toggle("on", o === b); });
      loadBoard();
    });
  });
  $("bike").addEventListener("change", function (e) { state.bike = e.target.value; loadBoard(); });
  $("find").addEventListener("submit", function (e) {
    e.preventDefault();
    state.search = $("search").value.trim().slice(0, 24);
    loadBoard();
  });
  $("search").addEventListener("search", function () {
    // Only an emptied box is handled here; a search with text goes through the form's submit.
    if ($("search").value === "") { state.search = ""; loadBoard(); }
  });

  var params = new URLSearchParams(location.search);
  // Compared as text, so a missing or unknown track keeps the default 400. This runs before the
  // first refresh, which then asks for the right board.
  if (["200", "400", "800"].indexOf(params.get("track")) >= 0) {
    state.track = +params.get("track");
    document.querySelectorAll(".tracks button").forEach(function (o) { o.classList.toggle("on", +o.dataset.track === state.track); });
  }
  refresh().then(function () { document.body.dataset.ready = "1"; });
  setInterval(refresh, REFRESH_MS);
})();
