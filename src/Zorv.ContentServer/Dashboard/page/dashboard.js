// The operator's dashboard: reads /dashboard/figures for the chosen period and draws it with
// plain SVG and tables. Every text from the server goes in through textContent, never as markup.
"use strict";

const SVG = "http://www.w3.org/2000/svg";
/**
 * Up to 366 days, a full leap year, are drawn day by day; from 367 on, seriesPoints adds them up
 * by month.
 */
const MAX_DAILY_POINTS = 366;
const TOP_MARKERS = 10;
const numbers = new Intl.NumberFormat("pt-BR");

/**
 * Each pair is a property of the answer's totals and its card label; the cards appear in this
 * order.
 */
const TOTALS = [
  ["views", "Visualizações"], ["clicks", "Cliques"], ["seconds_watched", "Segundos assistidos"],
  ["interactions_3d", "Interações 3D"], ["counted", "Favoritadas"], ["uncounted", "Desfavoritadas"],
];

/**
 * Each name here is both the id of a table element and the property of the answer that holds its
 * rows, so the three must stay the same. The number flag sets the cell class and makes the first
 * click on that header sort from the largest down.
 */
const TABLES = {
  markers: [
    { key: "id_marker", label: "ID", number: true }, { key: "name", label: "Marcador" },
    { key: "collection_id", label: "Coleção", number: true }, { key: "views", label: "Visualizações", number: true },
    { key: "clicks", label: "Cliques", number: true }, { key: "seconds_watched", label: "Segundos assistidos", number: true },
    { key: "interactions_3d", label: "Interações 3D", number: true },
  ],
  collections: [
    { key: "collection_id", label: "ID", number: true }, { key: "name", label: "Coleção" },
    { key: "views", label: "Visualizações", number: true }, { key: "clicks", label: "Cliques", number: true },
    { key: "seconds_watched", label: "Segundos assistidos", number: true }, { key: "counted", label: "Favoritada", number: true },
    { key: "uncounted", label: "Desfavoritada", number: true }, { key: "favorites", label: "Saldo", number: true },
  ],
  buttons: [
    { key: "id_marker", label: "Marcador", number: true }, { key: "marker_name", label: "Nome" },
    { key: "botao_id", label: "Botão" }, { key: "clicks", label: "Cliques", number: true },
  ],
  days: [
    { key: "day", label: "Dia" }, { key: "views", label: "Visualizações", number: true },
    { key: "clicks", label: "Cliques", number: true }, { key: "seconds_watched", label: "Segundos assistidos", number: true },
    { key: "interactions_3d", label: "Interações 3D", number: true }, { key: "counted", label: "Favoritadas", number: true },
    { key: "uncounted", label: "Desfavoritadas", number: true },
  ],
};

/**
 * Maps a table id to its sorted key and direction (1 or -1). A table without an entry keeps the
 * order the server sent. It outlives a load, so a chosen sort also applies to the next period.
 */
const sorting = {};

function element(tag, attributes, text) {
  const node = document.createElement(tag);
  for (const [name, value] of Object.entries(attributes || {})) node.setAttribute(name, value);
  if (text !== undefined) node.textContent = text;
  return node;
}

/**
 * SVG nodes need their namespace: the same tags made with createElement would be unknown HTML
 * elements and draw nothing.
 */
function svg(tag, attributes, text) {
  const node = document.createElementNS(SVG, tag);
  for (const [name, value] of Object.entries(attributes || {})) node.setAttribute(name, String(value));
  if (text !== undefined) node.textContent = text;
  return node;
}

function format(value) {
  // Only null and undefined become blank; a zero still shows as 0.
  return typeof value === "number" ? numbers.format(value) : value === null || value === undefined ? "" : String(value);
}

// The top of the value axis: four equal steps of 1, 2 or 5 times a power of ten (at least 1),
// so counts get whole-number ticks.
function niceMax(value) {
  // For 130, wanted is 32.5 and power 10, so step 5 is the first that reaches it and the top is
  // 200. The floor of 1 keeps the logarithm away from zero and makes the smallest top 4.
  const wanted = Math.max(1, value / 4);
  const power = Math.pow(10, Math.floor(Math.log10(wanted)));
  for (const step of [1, 2, 5, 10]) if (step * power >= wanted) return 4 * step * power;
  return 40 * power;
}

function dayShift(text, days) {
  const day = new Date(text + "T00:00:00Z");
  // Working in UTC keeps daylight saving from moving the day, and setUTCDate rolls over month
  // ends: 1 March shifted by -1 is the last day of February.
  day.setUTCDate(day.getUTCDate() + days);
  return day.toISOString().slice(0, 10);
}

function seriesPoints(days) {
  if (days.length <= MAX_DAILY_POINTS) return { bucket: "day", points: days.map(d => ({ key: d.day, value: d.views })) };
  // The first seven characters of a day are its year and month. A Map keeps insertion order, so
  // the months come out in the order of the days; a period that starts or ends mid-month gives a
  // partial sum there.
  const months = new Map();
  for (const d of days) {
    const key = d.day.slice(0, 7);
    months.set(key, (months.get(key) || 0) + d.views);
  }
  return { bucket: "month", points: [...months].map(([key, value]) => ({ key, value })) };
}

function drawSeries(days) {
  const { bucket, points } = seriesPoints(days);
  document.getElementById("series-title").textContent = bucket === "day" ? "Visualizações por dia" : "Visualizações por mês";
  const width = 1000, height = 280, left = 56, right = 16, top = 16, bottom = 36;
  const chart = svg("svg", { viewBox: `0 0 ${width} ${height}`, role: "img", "aria-label": "Visualizações no período", "data-bucket": bucket });
  // The extra 0 covers an empty period, where Math.max alone would give -Infinity. The result is
  // at least 4, so y never divides by zero.
  const max = niceMax(Math.max(0, ...points.map(p => p.value)));
  const plotWidth = width - left - right, plotHeight = height - top - bottom;
  // A single point sits in the middle, since the spacing formula would divide zero by zero.
  const x = i => left + (points.length === 1 ? plotWidth / 2 : (i * plotWidth) / (points.length - 1));
  // SVG's y grows downwards, so zero lands on the bottom edge of the plot (244) and max on its top
  // edge (16).
  const y = v => top + plotHeight - (v * plotHeight) / max;

  for (let t = 0; t <= 4; t++) {
    const value = (max * t) / 4;
    chart.append(svg("line", { class: "axis", x1: left, x2: width - right, y1: y(value), y2: y(value) }));
    chart.append(svg("text", { class: "tick", x: left - 8, y: y(value) + 4, "text-anchor": "end" }, format(value)));
  }
  const labels = Math.min(points.length, 8);
  for (let l = 0; l < labels; l++) {
    // Spreads at most eight labels evenly and includes both ends: 31 points get indexes 0, 4, 9,
    // 13, 17, 21, 26 and 30. A lone label is taken apart because labels - 1 would be zero.
    const i = labels === 1 ? 0 : Math.round((l * (points.length - 1)) / (labels - 1));
    const key = points[i].key;
    // The end labels keep inside the chart.
    const anchor = labels > 1 && l === 0 ? "start" : labels > 1 && l === labels - 1 ? "end" : "middle";
    chart.append(svg("text", { class: "tick", x: x(i), y: height - 12, "text-anchor": anchor }, bucket === "day" ? key.slice(5) : key));
  }
  if (points.length > 0) {
    const line = points.map((p, i) => `${i === 0 ? "M" : "L"}${x(i).toFixed(1)},${y(p.value).toFixed(1)}`).join(" ");
    // The area follows the line, drops to the baseline under the last point and returns under the
    // first. It is appended before the line so that the line is painted on top.
    chart.append(svg("path", { class: "series-area", d: `${line} L${x(points.length - 1).toFixed(1)},${y(0)} L${x(0).toFixed(1)},${y(0)} Z` }));
    chart.append(svg("path", { class: "series-line", d: line }));
    // Beyond 92 points the circles get radius 0 and are not painted, but they stay in the document
    // with their data-key and data-value.
    const radius = points.length <= 92 ? 3 : 0;
    points.forEach((p, i) => {
      const point = svg("circle", { class: "series-point", cx: x(i).toFixed(1), cy: y(p.value).toFixed(1), r: radius, "data-key": p.key, "data-value": p.value });
      point.append(svg("title", {}, `${p.key}: ${format(p.value)}`));
      chart.append(point);
    });
  }
  // This also holds for an empty list, so a period without any days shows the message too.
  if (points.every(p => p.value === 0))
    chart.append(svg("text", { class: "empty", x: width / 2, y: top + plotHeight / 2, "text-anchor": "middle" }, "Nenhuma visualização no período"));
  document.getElementById("series").replaceChildren(chart);
}

function drawTopMarkers(markers) {
  // filter makes a new array, so this sort leaves the caller's markers in the order that drawTable
  // later receives. Equal views are ordered by the lower id.
  const top = markers.filter(m => m.views > 0).sort((a, b) => b.views - a.views || a.id_marker - b.id_marker).slice(0, TOP_MARKERS);
  const width = 1000, row = 30, labelWidth = 260, valueWidth = 90;
  // At least one row of height is kept, which leaves room for the message when no marker was
  // viewed.
  const height = Math.max(1, top.length) * row + 8;
  const chart = svg("svg", { viewBox: `0 0 ${width} ${height}`, role: "img", "aria-label": "Marcadores mais vistos" });
  const max = Math.max(1, ...top.map(m => m.views));
  top.forEach((m, i) => {
    const y = 4 + i * row;
    const name = m.name || `#${m.id_marker}`;
    // Names up to 34 characters stay whole; longer ones become 33 characters and an ellipsis,
    // again 34.
    chart.append(svg("text", { class: "bar-label", x: labelWidth - 8, y: y + row / 2 + 4, "text-anchor": "end" }, name.length > 34 ? name.slice(0, 33) + "…" : name));
    // The largest count fills 650 units (1000 - 260 - 90), so 30 views against a maximum of 120
    // give 162.5. Tiny counts still get a width of 2 to remain visible.
    const bar = svg("rect", { class: "bar", x: labelWidth, y: y + 4, height: row - 10, rx: 3,
      width: Math.max(2, ((width - labelWidth - valueWidth) * m.views) / max).toFixed(1), "data-marker": m.id_marker, "data-value": m.views });
    bar.append(svg("title", {}, `${name}: ${format(m.views)}`));
    chart.append(bar);
    chart.append(svg("text", { class: "bar-value", x: labelWidth + Number(bar.getAttribute("width")) + 8, y: y + row / 2 + 4 }, format(m.views)));
  });
  if (top.length === 0)
    chart.append(svg("text", { class: "empty", x: width / 2, y: height / 2 + 4, "text-anchor": "middle" }, "Nenhum marcador visto no período"));
  document.getElementById("top").replaceChildren(chart);
}

function drawTotals(totals) {
  const cards = TOTALS.map(([key, label]) => {
    // data-value keeps the plain number, while the visible text is grouped in the pt-BR manner.
    const card = element("div", { class: "card", "data-total": key, "data-value": totals[key] });
    card.append(element("div", { class: "label" }, label), element("div", { class: "value" }, format(totals[key])));
    return card;
  });
  document.getElementById("totals").replaceChildren(...cards);
}

function drawTable(id, rows) {
  const columns = TABLES[id];
  const table = document.getElementById(id);
  const order = sorting[id];
  // Sorts a copy, because the header listeners hold on to rows and redraw from them.
  const sorted = order ? [...rows].sort((a, b) => compare(a[order.key], b[order.key]) * order.direction) : rows;
  const head = element("tr");
  for (const column of columns) {
    const cell = element("th", { scope: "col", class: column.number ? "number" : "", "data-key": column.key }, column.label);
    if (order && order.key === column.key) cell.setAttribute("aria-sort", order.direction > 0 ? "ascending" : "descending");
    cell.addEventListener("click", () => {
      const now = sorting[id];
      // A second click on the same column reverses it. A new column starts descending for numbers
      // and ascending for text.
      sorting[id] = { key: column.key, direction: now && now.key === column.key ? -now.direction : column.number ? -1 : 1 };
      drawTable(id, rows);
    });
    head.append(cell);
  }
  const body = element("tbody");
  for (const row of sorted) {
    const line = element("tr");
    for (const column of columns)
      line.append(element("td", { class: column.number ? "number" : "", "data-key": column.key }, format(row[column.key])));
    body.append(line);
  }
  const thead = element("thead");
  thead.append(head);
  table.replaceChildren(thead, body);
}

function compare(a, b) {
  if (a === b) return 0;
  // Missing values count as the smallest: first when ascending, last when descending.
  if (a === null || a === undefined) return -1;
  if (b === null || b === undefined) return 1;
  return typeof a === "number" && typeof b === "number" ? a - b : String(a).localeCompare(String(b), "pt-BR");
}

function showError(text) {
  const error = document.getElementById("error");
  error.textContent = text || "";
  error.hidden = !text;
}

/**
 * Fetches one period and redraws everything from the answer. A refused request returns early,
 * leaving the previous drawing, form dates and CSV links as they were.
 */
async function load(from, to) {
  // Unless both dates are given, none is sent; the period then comes from the answer's from and
  // to.
  const query = from && to ? `?from=${encodeURIComponent(from)}&to=${encodeURIComponent(to)}` : "";
  const response = await fetch("/dashboard/figures" + query, { credentials: "same-origin", cache: "no-store" });
  if (!response.ok) {
    let reason = `O servidor recusou o pedido (${response.status}).`;
    if (response.status === 400) reason = "Período inválido: " + ((await response.json()).error || "");
    if (response.status === 401) reason = "A chave do operador foi recusada.";
    showError(reason);
    // What is still drawn belongs to the last period shown, not to the dates in the form.
    document.querySelector("main").classList.add("stale");
    document.body.dataset.state = "refused";
    return;
  }
  const figures = await response.json();
  showError("");
  document.querySelector("main").classList.remove("stale");
  // The form takes the period the server answered with; the presets count back from this end date.
  document.getElementById("from").value = figures.from;
  document.getElementById("to").value = figures.to;
  // Replacing the address lets a reload show the same period without adding a history entry for
  // each load.
  history.replaceState(null, "", `/dashboard/?from=${figures.from}&to=${figures.to}`);
  for (const link of document.querySelectorAll("a.csv"))
    link.href = `/dashboard/${link.dataset.table}.csv?from=${figures.from}&to=${figures.to}`;
  drawTotals(figures.totals);
  drawSeries(figures.days);
  drawTopMarkers(figures.markers);
  for (const id of Object.keys(TABLES)) drawTable(id, figures[id]);
  // Tests and scripts wait on this: the page shows this period's figures.
  document.body.dataset.period = `${figures.from}/${figures.to}`;
  document.body.dataset.state = "drawn";
}

document.addEventListener("DOMContentLoaded", () => {
  const form = document.getElementById("period");
  form.addEventListener("submit", event => {
    // Without this the browser would submit the form itself and leave the page.
    event.preventDefault();
    load(document.getElementById("from").value, document.getElementById("to").value);
  });
  for (const preset of document.querySelectorAll("[data-days]")) {
    preset.addEventListener("click", () => {
      const to = document.getElementById("to").value;
      if (!to) return;
      // The end day counts as one of the days: a preset of 7 ending on the 10th shifts by -6 and
      // starts on the 4th.
      load(dayShift(to, 1 - Number(preset.dataset.days)), to);
    });
  }
  const query = new URLSearchParams(location.search);
  // A parameter absent from the address is null, which makes load ask without dates.
  load(query.get("from"), query.get("to"));
});
