// The dashboard page: fetches the figures of the chosen range from this server and draws them with Chart.js.
// When done, <body> carries data-state="ready" (or "error") and data-charts / data-drawn: the charts made and those
// whose canvas holds drawn pixels.
"use strict";
(function () {
  const colours = ["#6a3fb5", "#e0527a", "#f2a541", "#3fa7b5", "#5b8c3a", "#8c5b3a", "#999"];
  // Holds the charts of the current drawing: draw destroys and replaces them, and load counts them
  // for the attributes on body.
  const charts = [];
  const query = new URLSearchParams(location.search);

  function el(id) { return document.getElementById(id); }
  // pct(3, 8) gives "37.5 %". A zero denominator gives a dash instead of NaN or Infinity.
  function pct(n, d) { return d > 0 ? (100 * n / d).toFixed(1) + " %" : "–"; }

  function chart(id, config) {
    // The merge is shallow and the caller's options win. With animation off Chart.js paints at
    // once, which load relies on when it looks for pixels right after draw.
    config.options = Object.assign({ animation: false, responsive: true, maintainAspectRatio: false }, config.options || {});
    const c = new Chart(el(id), config);
    charts.push(c);
    return c;
  }

  function table(id, head, rows) {
    const t = el(id);
    t.replaceChildren();
    const tr = document.createElement("tr");
    // Only the first two headings can be marked as text, judged by the first row's values. With no
    // rows the optional chaining yields undefined and no heading is marked.
    head.forEach((h, i) => { const th = document.createElement("th"); th.textContent = h; if (i < 2 && typeof rows[0]?.[i] === "string") th.className = "text"; tr.append(th); });
    t.append(tr);
    for (const r of rows) {
      const row = document.createElement("tr");
      // Percentages and dashes are strings too, but they stand for figures and so do not get the
      // text class. Using textContent keeps a song name from being parsed as markup.
      r.forEach(v => { const td = document.createElement("td"); td.textContent = v; if (typeof v === "string" && !v.endsWith("%") && v !== "–") td.className = "text"; row.append(td); });
      t.append(row);
    }
  }

  function totals(id, items) {
    const box = el(id);
    box.replaceChildren();
    for (const [label, value] of items) {
      const d = document.createElement("div");
      const b = document.createElement("b");
      b.textContent = value;
      d.append(b, label);
      box.append(d);
    }
  }

  function draw(data) {
    // splice(0) empties the shared array and returns the old charts in one step. They must be
    // destroyed first, because Chart.js refuses a new chart on a canvas that is still in use.
    charts.splice(0).forEach(c => c.destroy());
    // Writes back the range the server answered for, so fields left empty show the dates in use.
    el("from").value = data.from;
    el("to").value = data.to;

    const days = data.days.map(d => d.day);
    totals("days-totals", [["installs", data.days.reduce((a, d) => a + d.installs, 0)], ["sessions", data.days.reduce((a, d) => a + d.sessions, 0)]]);
    chart("chart-days", {
      type: "line",
      data: { labels: days, datasets: [
        { label: "installs", data: data.days.map(d => d.installs), borderColor: colours[0], backgroundColor: colours[0] },
        { label: "sessions", data: data.days.map(d => d.sessions), borderColor: colours[1], backgroundColor: colours[1] }] },
    });

    const steps = ["impression", "click", "start", "end", "result"];
    // The step names serve both as dataset labels and as the property names read from each song,
    // so renaming one changes the data it looks up.
    chart("chart-funnel", {
      type: "bar",
      data: { labels: data.funnel.map(f => f.song), datasets: steps.map((s, i) => ({ label: s, data: data.funnel.map(f => f[s]), backgroundColor: colours[i] })) },
      options: { scales: { x: { ticks: { autoSkip: false, maxRotation: 60 } } } },
    });
    // Each rate divides by an earlier step. With 200 impressions, 50 clicks, 40 starts and 30
    // results the columns read 25.0 %, 80.0 % and 75.0 %; "end" has a count but no rate.
    table("table-funnel", ["song", ...steps, "click / impr.", "start / click", "result / start"],
      data.funnel.map(f => [f.song, ...steps.map(s => f[s]), pct(f.click, f.impression), pct(f.start, f.click), pct(f.result, f.start)]));

    // Leaves the difficulty out of the label when the data says it was not sent.
    const label = o => o.difficulty === "not sent" ? o.song : o.song + " · " + o.difficulty;
    // The stars array is indexed by star count, 0 to 3. The bars are stacked, so a bar's full
    // height is the sum of the four counts; the colour index runs backwards, giving 3 stars the
    // first colour.
    chart("chart-stars", {
      type: "bar",
      data: { labels: data.outcomes.map(label), datasets: [0, 1, 2, 3].map(s => ({ label: s + " stars", data: data.outcomes.map(o => o.stars[s]), backgroundColor: colours[3 - s] })) },
      options: { plugins: { title: { display: true, text: "Runs by stars" } }, scales: { x: { stacked: true, ticks: { autoSkip: false, maxRotation: 60 } }, y: { stacked: true } } },
    });
    chart("chart-medals", {
      type: "bar",
      data: { labels: data.outcomes.map(label), datasets: [
        { label: "all stars", data: data.outcomes.map(o => o.allStars), backgroundColor: colours[2] },
        { label: "full combo", data: data.outcomes.map(o => o.fullCombo), backgroundColor: colours[1] },
        { label: "all perfect", data: data.outcomes.map(o => o.allPerfect), backgroundColor: colours[0] }] },
      options: { plugins: { title: { display: true, text: "Medals" } }, scales: { x: { ticks: { autoSkip: false, maxRotation: 60 } } } },
    });
    // The medals column adds the three medal counts, so a run counted under two of them adds two.
    table("table-outcomes", ["song", "difficulty", "runs", "completed", "failed", "completion", "3 stars", "medals"],
      data.outcomes.map(o => [o.song, o.difficulty, o.runs, o.completed, o.failed, pct(o.completed, o.runs), pct(o.stars[3], o.runs), o.allStars + o.fullCombo + o.allPerfect]));

    totals("own-totals", [["own songs imported", data.ownSongs.imported], ["runs of own songs", data.ownSongs.plays], ["players of own songs", data.ownSongs.players]]);
    // The own-song counts carry no dates here: they are matched to the day labels by position, so
    // both arrays must cover the same days in the same order.
    chart("chart-own", {
      type: "bar",
      data: { labels: days, datasets: [{ label: "own songs imported", data: data.ownSongs.days, backgroundColor: colours[3] }] },
    });

    const stages = ["requested", "shown", "finished", "rewarded"];
    chart("chart-ads", {
      type: "bar",
      data: { labels: data.ads.map(a => a.placement), datasets: stages.map((s, i) => ({ label: s, data: data.ads.map(a => a[s]), backgroundColor: colours[i] })) },
    });
    // A stage missing from a placement shows a dash, while a real 0 stays 0, because ?? replaces
    // just null and undefined.
    table("table-ads", ["placement", "kind", ...stages, "shown / req.", "finished / shown"],
      data.ads.map(a => [a.placement, a.kind, ...stages.map(s => a[s] ?? "–"), pct(a.shown, a.requested), pct(a.finished, a.shown)]));

    const u = data.uptake;
    totals("uptake-totals", [["revives taken / offered", pct(u.revived, u.reviveOffered)], ["×5 asked / results", pct(u.x5Requested, u.results)], ["×5 paid / results", pct(u.x5Rewarded, u.results)]]);
    // Each dataset holds the revive figure first and the ×5 figure second, matching the labels.
    // The ×5 has no offer count, so the number of results stands as its base.
    chart("chart-uptake", {
      type: "bar",
      data: { labels: ["revive", "×5"], datasets: [
        { label: "offered", data: [u.reviveOffered, u.results], backgroundColor: colours[6] },
        { label: "asked for the video", data: [u.reviveRequested, u.x5Requested], backgroundColor: colours[2] },
        { label: "taken", data: [u.revived, u.x5Rewarded], backgroundColor: colours[0] }] },
      options: { indexAxis: "y" },
    });
  }

  // A chart has drawn when its canvas holds a pixel that is not transparent.
  function drawn(c) {
    // A chart in a hidden panel has no size and draws nothing.
    if (c.canvas.width === 0 || c.canvas.height === 0) return false;
    const ctx = c.canvas.getContext("2d");
    // getImageData throws on a zero width or height, so the size check has to come first.
    const px = ctx.getImageData(0, 0, c.canvas.width, c.canvas.height).data;
    // Pixels are four bytes, red, green, blue and alpha, so the alpha values sit at 3, 7, 11 and
    // so on. The first one above 0 settles it.
    for (let i = 3; i < px.length; i += 4) if (px[i] !== 0) return true;
    return false;
  }

  async function load() {
    document.body.dataset.state = "loading";
    const params = new URLSearchParams();
    // An empty field is left out of the request, which leaves that end of the range to the server.
    if (el("from").value) params.set("from", el("from").value);
    if (el("to").value) params.set("to", el("to").value);
    try {
      const asked = performance.now();
      const r = await fetch("dashboard/data?" + params.toString(), { credentials: "same-origin" });
      // fetch does not reject on an HTTP error status; throwing here sends it to the same catch as
      // a network failure, with the server's text in the message.
      if (!r.ok) throw new Error(r.status + " " + (await r.text()));
      const data = await r.json();
      // Covers the request and the JSON parsing, but not the drawing.
      const took = performance.now() - asked;
      draw(data);
      el("status").textContent = "figures in " + took.toFixed(0) + " ms";
      document.body.dataset.charts = charts.filter(c => c.canvas.width > 0 && c.canvas.height > 0).length;
      document.body.dataset.drawn = charts.filter(drawn).length;
      // Set after the two counts, so whoever waits for "ready" finds them already in place.
      document.body.dataset.state = "ready";
    } catch (e) {
      el("status").textContent = "could not load the figures: " + e.message;
      document.body.dataset.state = "error";
    }
  }

  // Without preventDefault the browser would submit the form and leave the page.
  el("range").addEventListener("submit", e => { e.preventDefault(); load(); });
  if (query.get("from")) el("from").value = query.get("from");
  if (query.get("to")) el("to").value = query.get("to");
  // ?panel=funnel shows that panel alone.
  const only = query.get("panel");
  // An unknown panel name is ignored. The classes are set before load, so the charts are made with
  // the panels' visibility already settled.
  if (only && el("panel-" + only)) { document.body.classList.add("one"); el("panel-" + only).classList.add("shown"); }
  load();
})();
